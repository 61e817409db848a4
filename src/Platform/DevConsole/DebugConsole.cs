namespace Platform.DevConsole;

/// <summary>
/// The debug console: registered commands run by name with their settings, and a stack of views. Everything
/// is behind <see cref="Gate"/>: while it answers no (or is unset) the console stays closed and runs nothing.
/// </summary>
public sealed class DebugConsole
{
    private readonly List<RegisteredCommand> _commands = new();
    private readonly List<ConsoleView> _views = new();
    private bool _open;

    /// <summary>Whether the player may use the console; unset means no.</summary>
    public Func<bool> Gate { get; set; }

    public bool Allowed
    {
        get
        {
            try { return Gate?.Invoke() == true; }
            catch (Exception ex) { Engine.Log.Exception(ex); return false; }
        }
    }

    /// <summary>Open, and still allowed: a gate that turns to no closes the console.</summary>
    public bool IsOpen
    {
        get
        {
            if (_open && !Allowed) Close();
            return _open;
        }
    }

    public event Action<bool> OpenChanged;

    public IReadOnlyList<RegisteredCommand> Commands => _commands;
    public IReadOnlyList<ConsoleView> Views => _views;
    public ConsoleView CurrentView => _views.Count > 0 ? _views[^1] : null;

    public bool Open()
    {
        if (!Allowed)
        {
            Engine.Log.Warning("[Console] Not allowed to open.");
            return false;
        }
        if (_open) return true;
        _open = true;
        OpenChanged?.Invoke(true);
        return true;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        _views.Clear();
        OpenChanged?.Invoke(false);
    }

    public RegisteredCommand Register(ConsoleCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (Find(command.Name) != null) throw new InvalidOperationException($"A command named '{command.Name}' is already registered.");
        command.SetDefaultValues();
        var reg = new RegisteredCommand(command);
        _commands.Add(reg);
        return reg;
    }

    public RegisteredCommand Register<T>() where T : ConsoleCommand, new() => Register(new T());

    public RegisteredCommand Find(string name) => _commands.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// Runs a command by name. Arguments are "field=value" or, without a name, the settings in declaration
    /// order. False when not allowed, unknown, or an argument does not parse (then nothing is set or run).
    /// </summary>
    public bool Run(string name, params string[] args)
    {
        if (!Allowed)
        {
            Engine.Log.Warning($"[Console] Not allowed to run '{name}'.");
            return false;
        }
        var reg = Find(name);
        if (reg == null)
        {
            Engine.Log.Error($"[Console] No command '{name}'.");
            return false;
        }
        var plan = new List<(ConsoleField Field, object Value)>();
        int position = 0;
        foreach (var arg in args ?? Array.Empty<string>())
        {
            int eq = arg?.IndexOf('=') ?? -1;
            var named = eq > 0 ? reg.Field(arg[..eq]) : null;
            var field = named ?? (position < reg.Fields.Count ? reg.Fields[position++] : null);
            if (field == null)
            {
                Engine.Log.Error($"[Console] '{name}' takes {reg.Fields.Count} settings.");
                return false;
            }
            var text = named != null ? arg[(eq + 1)..] : arg;
            // Every value is checked before any is set, so a bad one leaves the command as it was.
            if (!field.TryParse(text, out var value))
            {
                Engine.Log.Error($"[Console] '{text}' is not a valid {field.Kind} for {field.Name}.");
                return false;
            }
            plan.Add((field, value));
        }
        foreach (var (field, value) in plan)
        {
            field.Set(value);
            reg.Command.OnValueChanged(field.Name);
        }
        reg.Command.OnValuesLoaded();
        reg.Command.Execute();
        if (reg.Command.CloseAfterExecution) Close();
        return true;
    }

    /// <summary>Sets one setting as the panel does when it is edited.</summary>
    public bool SetValue(string command, string field, string text)
    {
        if (!Allowed) return false;
        var f = Find(command)?.Field(field);
        if (f == null || !f.TrySet(text)) return false;
        Find(command).Command.OnValueChanged(field);
        return true;
    }

    public bool Push(ConsoleView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!IsOpen && !Open()) return false;
        view.Console = this;
        _views.Add(view);
        return true;
    }

    public void Pop()
    {
        if (_views.Count > 0) _views.RemoveAt(_views.Count - 1);
    }
}
