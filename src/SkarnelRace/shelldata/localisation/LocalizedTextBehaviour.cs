using Engine;
using Engine.UI;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.DevTools.Language;

public enum TEXTCASE_TYPE
{
    ORIGINAL_CASE = 0,
    UPPER_CASE = 1,
    LOWER_CASE = 2,
}

/// <summary>Shows the shell translation of a key in the object's interface text or 3D label.</summary>
public class LocalizedTextBehaviour : Behaviour
{
    public string LocalizedKey;
    public TEXTCASE_TYPE CaseType;
    public bool UsesEndedValue;
    public string DefaultValue = string.Empty;
    public string TextMeshSortingLayer = string.Empty;

    [NonSerialized] private string _endedValue;
    [NonSerialized] private Text _text;
    [NonSerialized] private WorldLabel _textMesh;

    public string EndedValue
    {
        get => _endedValue;
        set
        {
            _endedValue = value;
            UpdateText();
        }
    }

    public void SetValue(object value) => EndedValue = value?.ToString();

    protected override void Start()
    {
        _text = GetComponent<Text>();
        if (_text == null)
        {
            _textMesh = GetComponent<WorldLabel>();
            if (_textMesh == null) throw new InvalidOperationException("LocalizedText need a Text or TextMesh component !");
            if (!string.IsNullOrEmpty(TextMeshSortingLayer) && GetComponent<MeshRenderer>() is { } meshRenderer)
                meshRenderer.SortingLayerName = TextMeshSortingLayer;
        }
        EndedValue = DefaultValue;
    }

    public void UpdateText()
    {
        if (!LocalizedTranslate.IsInitialized() || (_text == null && _textMesh == null)) return;
        string text = LocalizedTranslate.GetLocalized(LocalizedKey);
        if (UsesEndedValue && text != null)
        {
            try
            {
                text = string.Format(text, _endedValue);
            }
            catch (FormatException)
            {
                // Translations are downloaded text: a stray brace shows the words as they are.
                ShellLog.LogWarning(ShellLog.LogSource.Shell, "[LocalizedText] The translation of " + LocalizedKey + " is not a valid format.");
            }
        }
        text = CaseType switch
        {
            TEXTCASE_TYPE.UPPER_CASE => text?.ToUpperInvariant(),
            TEXTCASE_TYPE.LOWER_CASE => text?.ToLowerInvariant(),
            _ => text,
        };
        if (_text != null) _text.Content = text;
        else _textMesh.Text = text;
    }
}
