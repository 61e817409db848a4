namespace Engine;

/// <summary>The device's language. Values are kept stable; later ones were appended.</summary>
public enum SystemLanguage
{
    English, French, German, Spanish, Italian, Portuguese, Russian, Japanese, Korean, ChineseSimplified, Turkish, Unknown,
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, Estonian, Faroese,
    Finnish, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Latvian, Lithuanian, Norwegian, Polish, Romanian,
    SerboCroatian, Slovak, Slovenian, Swedish, Thai, Ukrainian, Vietnamese, ChineseTraditional,
}
