namespace Platform.Phone;

/// <summary>
/// The native pop-up plug-in: dialogs drawn by the device, each answered later by a message to a named
/// scene object with the pressed button's index as text ("0", "1", "2").
/// </summary>
public interface INativePopupPlugin
{
    void ShowRatePopup(string title, string message, string rate, string remind, string declined);
    void ShowDialogPopup(string title, string message, string yes, string no);
    void ShowMessagePopup(string title, string message, string ok);
    void OpenAppRatingPage(string appLink);
    void OpenWebPage(string url);
}

/// <summary>Where each dialog's answer goes.</summary>
public static class NativePopupTargets
{
    public const string RateUsObject = "AndroidRateUsPopUp";
    public const string RateUsMethod = "OnRatePopUpCallBack";
    public const string DialogObject = "AndroidDialogPopup";
    public const string DialogMethod = "OnDialogPopUpCallBack";
    public const string MessageObject = "AndroidMessagePopup";
    public const string MessageMethod = "OnMessagePopUpCallBack";
}

public enum NativeDialogKind { RateUs, Dialog, Message }

/// <summary>A dialog on screen, as data for the interface to draw; buttons in index order.</summary>
public sealed class NativeDialog
{
    internal NativeDialog(NativeDialogKind kind, string title, string message, string[] buttons)
    {
        Kind = kind;
        Title = title ?? string.Empty;
        Message = message ?? string.Empty;
        Buttons = buttons.Select(b => b ?? string.Empty).ToArray();
    }

    public NativeDialogKind Kind { get; }
    public string Title { get; }
    public string Message { get; }
    public IReadOnlyList<string> Buttons { get; }

    internal (string Object, string Method) Target => Kind switch
    {
        NativeDialogKind.RateUs => (NativePopupTargets.RateUsObject, NativePopupTargets.RateUsMethod),
        NativeDialogKind.Dialog => (NativePopupTargets.DialogObject, NativePopupTargets.DialogMethod),
        _ => (NativePopupTargets.MessageObject, NativePopupTargets.MessageMethod),
    };
}

/// <summary>Runs an action a number of frames from now, through the main-thread queue.</summary>
internal static class Frames
{
    public static void After(int frames, Action action)
    {
        if (frames <= 1) { Engine.MainThread.Post(action); return; }
        Engine.MainThread.Post(() => After(frames - 1, action));
    }
}

/// <summary>
/// Desktop dialogs: the open dialog is kept as data for the interface to draw; <see cref="Press"/> sends
/// the answer on a later frame. Store and web pages go to the URL opener.
/// </summary>
public sealed class DesktopNativePopups : INativePopupPlugin
{
    private readonly Func<IMessageSink> _sink;
    private readonly Func<IUrlOpener> _opener;

    public DesktopNativePopups(Func<IMessageSink> sink = null, Func<IUrlOpener> opener = null)
    {
        _sink = sink ?? (() => PlatformServices.Messages);
        _opener = opener ?? (() => PlatformServices.UrlOpener);
    }

    /// <summary>The dialog showing, or none.</summary>
    public NativeDialog Current { get; private set; }

    public event Action<NativeDialog> Shown;

    public void ShowRatePopup(string title, string message, string rate, string remind, string declined)
        => Show(new NativeDialog(NativeDialogKind.RateUs, title, message, new[] { rate, remind, declined }));

    public void ShowDialogPopup(string title, string message, string yes, string no)
        => Show(new NativeDialog(NativeDialogKind.Dialog, title, message, new[] { yes, no }));

    public void ShowMessagePopup(string title, string message, string ok)
        => Show(new NativeDialog(NativeDialogKind.Message, title, message, new[] { ok }));

    public void OpenAppRatingPage(string appLink) => _opener().Open(appLink);

    public void OpenWebPage(string url) => _opener().Open(url);

    /// <summary>Closes the dialog with the button at <paramref name="index"/>; the answer arrives next frame.</summary>
    public void Press(int index)
    {
        var d = Current ?? throw new InvalidOperationException("No dialog is showing.");
        if (index < 0 || index >= d.Buttons.Count) throw new ArgumentOutOfRangeException(nameof(index));
        Current = null;
        var (obj, method) = d.Target;
        var text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Frames.After(1, () => _sink().SendMessage(obj, method, text));
    }

    private void Show(NativeDialog d)
    {
        Current = d;
        Shown?.Invoke(d);
    }
}

/// <summary>Scripted dialogs: each answers a given index after some frames, never, or the call throws.</summary>
public sealed class FakeNativePopups : INativePopupPlugin
{
    private readonly Func<IMessageSink> _sink;

    public FakeNativePopups(Func<IMessageSink> sink = null) => _sink = sink ?? (() => PlatformServices.Messages);

    /// <summary>The index answered; none means the dialog is never answered.</summary>
    public string Answer { get; set; } = "0";
    public int AnswerAfterFrames { get; set; } = 1;
    /// <summary>When set, every call throws this text as a Java error.</summary>
    public string ThrowMessage { get; set; }

    public List<(string Method, string[] Args)> Calls { get; } = new();
    public List<string> OpenedPages { get; } = new();

    public void ShowRatePopup(string title, string message, string rate, string remind, string declined)
        => Show("ShowRatePopup", NativeDialogKind.RateUs, title, message, rate, remind, declined);

    public void ShowDialogPopup(string title, string message, string yes, string no)
        => Show("ShowDialogPopup", NativeDialogKind.Dialog, title, message, yes, no);

    public void ShowMessagePopup(string title, string message, string ok)
        => Show("ShowMessagePopup", NativeDialogKind.Message, title, message, ok);

    public void OpenAppRatingPage(string appLink) { Record("OpenAppRatingPage", appLink); OpenedPages.Add(appLink); }

    public void OpenWebPage(string url) { Record("OpenWebPage", url); OpenedPages.Add(url); }

    private void Show(string method, NativeDialogKind kind, string title, string message, params string[] buttons)
    {
        Record(method, new[] { title, message }.Concat(buttons).ToArray());
        if (Answer == null) return;
        var (obj, m) = new NativeDialog(kind, title, message, buttons).Target;
        var answer = Answer;
        Frames.After(AnswerAfterFrames, () => _sink().SendMessage(obj, m, answer));
    }

    private void Record(string method, params string[] args)
    {
        Calls.Add((method, args));
        if (ThrowMessage != null) throw new Java.JavaException(ThrowMessage);
    }
}
