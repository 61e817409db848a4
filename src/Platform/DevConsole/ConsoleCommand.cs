/*
 * Exposes the public fields of a command object as settings that can be filled from text.
 * RegisteredCommand pairs a command with the list that ConsoleField.For builds once by reflection,
 * and each ConsoleField reads and writes the command's own field, so no second copy of a value
 * exists. TryParse converts text without storing it and Set stores it; TrySet does both, while
 * DebugConsole.Run parses all its arguments before it sets the first. The command's hooks are
 * called by DebugConsole, not by the fields.
 */
using System.Globalization;
using System.Reflection;

namespace Platform.DevConsole;

/// <summary>
/// A console command. Its public instance fields of type string, int, float and bool are its settings;
/// a string field marked <see cref="ConsoleDropdownAttribute"/> is chosen from a list.
/// </summary>
public abstract class ConsoleCommand
{
    /// <summary>Shown in the list; a "Category/Name" path groups commands.</summary>
    public virtual string Name => GetType().Name;

    /// <summary>
    /// The part before the last slash, so "A/B/C" gives "A/B"; a name without a slash gives an
    /// empty category.
    /// </summary>
    public string Category => Name.Contains('/') ? Name[..Name.LastIndexOf('/')] : string.Empty;

    /// <summary>Whether the console closes once the command has run.</summary>
    public bool CloseAfterExecution { get; set; } = true;

    /// <summary>
    /// DebugConsole.Register calls this once, before the settings are listed, so values assigned
    /// here are the ones the command starts with.
    /// </summary>
    public virtual void SetDefaultValues() { }
    /// <summary>
    /// Run calls this after the arguments are stored and just before Execute, even when there were
    /// no arguments.
    /// </summary>
    public virtual void OnValuesLoaded() { }
    public abstract void Execute();
    /// <summary>
    /// Called after the new value is stored. During Run it comes once per argument, so settings
    /// from later arguments still hold their old values at that moment.
    /// </summary>
    public virtual void OnValueChanged(string fieldName) { }
}

/// <summary>Marks a string setting whose value is picked from the texts a method of the command returns.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConsoleDropdownAttribute : Attribute
{
    public ConsoleDropdownAttribute(string optionsMethod) => OptionsMethod = optionsMethod;

    /// <summary>A parameterless instance method returning the options.</summary>
    public string OptionsMethod { get; }
}

public enum ConsoleFieldKind { Text, Int, Float, Bool, Dropdown }

/// <summary>One setting of a command.</summary>
public sealed class ConsoleField
{
    private readonly ConsoleCommand _command;
    private readonly FieldInfo _field;
    private readonly MethodInfo _options;

    internal ConsoleField(ConsoleCommand command, FieldInfo field, ConsoleFieldKind kind, MethodInfo options)
    {
        _command = command;
        _field = field;
        Kind = kind;
        _options = options;
    }

    public string Name => _field.Name;
    public ConsoleFieldKind Kind { get; }
    public object Value => _field.GetValue(_command);

    /// <summary>
    /// The method is invoked on each read, so the options can follow the command's current state.
    /// Its result is cast, so it must return a sequence of strings; null counts as no options.
    /// </summary>
    public IReadOnlyList<string> Options
        => _options == null ? Array.Empty<string>() : ((IEnumerable<string>)_options.Invoke(_command, null) ?? Enumerable.Empty<string>()).ToList();

    /// <summary>Parses and sets the value; false (and unchanged) when the text does not fit the kind.</summary>
    public bool TrySet(string text)
    {
        if (!TryParse(text, out var value)) return false;
        Set(value);
        return true;
    }

    /// <summary>
    /// Nothing is checked here: the value must already have the field's type, as TryParse delivers
    /// it.
    /// </summary>
    internal void Set(object value) => _field.SetValue(_command, value);

    public bool TryParse(string text, out object value)
    {
        value = null;
        switch (Kind)
        {
            case ConsoleFieldKind.Int:
                // The invariant culture makes the same text parse alike on machines with different
                // regional settings.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return false;
                value = i;
                break;
            case ConsoleFieldKind.Float:
                // float.TryParse accepts "NaN" and "Infinity", so the finite check is what refuses
                // them. "1.5" fits, but "1,5" does not, as this style allows no group separators.
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) return false;
                value = f;
                break;
            case ConsoleFieldKind.Bool:
                // Case and surrounding spaces are ignored, so " ON " is true; null lands in the
                // default case and is refused.
                switch (text?.Trim().ToLowerInvariant())
                {
                    case "true" or "1" or "on" or "yes": value = true; break;
                    case "false" or "0" or "off" or "no": value = false; break;
                    default: return false;
                }
                break;
            case ConsoleFieldKind.Dropdown:
                // The match is exact, including case, against options fetched at this moment.
                if (text == null || !Options.Contains(text)) return false;
                value = text;
                break;
            default:
                // Free text is never refused; null is stored as an empty string.
                value = text ?? string.Empty;
                break;
        }
        return true;
    }

    internal static List<ConsoleField> For(ConsoleCommand command)
    {
        var list = new List<ConsoleField>();
        // The order of this list matters: Run hands unnamed arguments to the settings by position
        // in it.
        foreach (var f in command.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A readonly field cannot serve as a setting, so it is left out.
            if (f.IsInitOnly) continue;
            var drop = f.GetCustomAttribute<ConsoleDropdownAttribute>();
            if (drop != null && f.FieldType == typeof(string))
            {
                // A wrong method name throws while the command is being registered, not when the
                // options are first read. The method may be non-public, but a private one must be
                // declared on the command's own class, because reflection does not return private
                // methods of a base class.
                var m = command.GetType().GetMethod(drop.OptionsMethod, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                    ?? throw new InvalidOperationException($"{command.GetType().Name}.{f.Name}: no options method {drop.OptionsMethod}().");
                list.Add(new ConsoleField(command, f, ConsoleFieldKind.Dropdown, m));
                continue;
            }
            // A dropdown mark on a field that is not a string is ignored, and the field is judged
            // by its type here. Fields of other types are skipped without an error.
            ConsoleFieldKind? kind = f.FieldType == typeof(string) ? ConsoleFieldKind.Text
                : f.FieldType == typeof(int) ? ConsoleFieldKind.Int
                : f.FieldType == typeof(float) ? ConsoleFieldKind.Float
                : f.FieldType == typeof(bool) ? ConsoleFieldKind.Bool
                : null;
            if (kind != null) list.Add(new ConsoleField(command, f, kind.Value, null));
        }
        return list;
    }
}

public sealed class RegisteredCommand
{
    internal RegisteredCommand(ConsoleCommand command)
    {
        Command = command;
        Fields = ConsoleField.For(command);
    }

    public ConsoleCommand Command { get; }
    public string Name => Command.Name;
    public IReadOnlyList<ConsoleField> Fields { get; }
    /// <summary>
    /// Matches the exact field name and gives null when there is none; Run then treats the argument
    /// as an unnamed one.
    /// </summary>
    public ConsoleField Field(string name) => Fields.FirstOrDefault(f => f.Name == name);
}
