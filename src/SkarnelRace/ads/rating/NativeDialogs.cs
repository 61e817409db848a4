/*
 * Shows native Android pop-ups and turns their answers into static events. Each Create makes a
 * game object under a name from NativePopupTargets, fills its receiver component and asks
 * AndroidNative to open the dialog on the activity's interface thread. The receiver's callback
 * method takes the pressed button's index as text, maps it to a MESSAGE_STATE, and lets
 * DialogAnswer.Finish raise the event and destroy the object. Since the events are static,
 * listeners subscribe to the type and not to one dialog. PopupView is such a listener and only
 * logs.
 */
using System.Globalization;
using Engine;
using Platform.Java;
using Platform.Phone;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.MetaGame.Rating;

/// <summary>Reads a dialog's answer: the pressed button's index as text; anything else is none.</summary>
internal static class DialogAnswer
{
    /// <summary>
    /// " 1 " gives 1, while null, "", "x" and "40000", which is too large for a short, all give
    /// null. Callers therefore need a default branch for null as well as for unexpected numbers.
    /// </summary>
    public static short? Index(string buttonIndex)
        => short.TryParse(buttonIndex?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;

    /// <summary>Raises the answer, then always takes the dialog's object away, whatever a listener does.</summary>
    public static void Finish(GameObject owner, Action raise)
    {
        // A listener's exception ends here as a log entry and does not reach the callback's
        // caller, but listeners further down the same event's list are not called.
        try { raise(); }
        catch (Exception ex) { Log.Exception(ex); }
        finally { EngineObject.Destroy(owner); }
    }
}

/// <summary>The rate-us dialog's receiver: lives from the request until the plug-in answers.</summary>
public class AndroidRateUsPopUp : Behaviour
{
    public string title;
    public string message;
    public string rate;
    public string remind;
    public string declined;
    /// <summary>
    /// No Create overload fills this. It is read only when button 0 is answered, so the caller sets
    /// it on the returned object.
    /// </summary>
    public string appLink;

    public static event Action<MESSAGE_STATE> onRateUSPopupComplete;

    /// <summary>
    /// The event is static and would keep its listeners across a reset, although the dialogs they
    /// waited for are gone.
    /// </summary>
    static AndroidRateUsPopUp() => EngineRuntime.AddResetHook(() => onRateUSPopupComplete = null);

    public static AndroidRateUsPopUp Create() => Create("Like the Game?", "Rate US");

    public static AndroidRateUsPopUp Create(string title, string message) => Create(title, message, "Rate Now", "Ask me later", "No, thanks");

    public static AndroidRateUsPopUp Create(string title, string message, string rate, string remind, string declined)
    {
        var popup = new GameObject(NativePopupTargets.RateUsObject).AddComponent<AndroidRateUsPopUp>();
        popup.title = title;
        popup.message = message;
        popup.rate = rate;
        popup.remind = remind;
        popup.declined = declined;
        // Comes after the assignments because init reads the texts from the fields; called earlier
        // it would open a dialog with null texts.
        popup.init();
        return popup;
    }

    public void init() => AndroidNative.showRateUsPopUP(title, message, rate, remind, declined);

    /// <summary>
    /// Index 0 opens the rating page and reports RATED, 1 reports REMIND and 2 reports DECLINED.
    /// Any other answer, such as "7" or "x", reports RATED and opens nothing.
    /// </summary>
    public void OnRatePopUpCallBack(string buttonIndex)
    {
        // An answer that is not a number counts as any other number: rated, without opening the page.
        var index = DialogAnswer.Index(buttonIndex);
        MESSAGE_STATE state;
        switch (index)
        {
            case 0:
                // Asked for before the event is raised and the object destroyed, while appLink is
                // still at hand. An error in starting the page is logged inside CallStatic, so the
                // answer is still reported.
                AndroidNative.RedirectToAppStoreRatingPage(appLink);
                state = MESSAGE_STATE.RATED;
                break;
            case 1: state = MESSAGE_STATE.REMIND; break;
            case 2: state = MESSAGE_STATE.DECLINED; break;
            default: state = MESSAGE_STATE.RATED; break;
        }
        DialogAnswer.Finish(GameObject, () => RaiseOnOnRateUSPopupComplete(state));
    }

    public static void RaiseOnOnRateUSPopupComplete(MESSAGE_STATE state) => onRateUSPopupComplete?.Invoke(state);
}

/// <summary>The yes/no dialog's receiver.</summary>
public class AndroidDialog : Behaviour
{
    public string title;
    public string message;
    public string yes;
    public string no;
    /// <summary>
    /// Filled by the caller after Create and read only when the answer is button 0.
    /// </summary>
    public string urlString;

    public static event Action<MESSAGE_STATE> onDialogPopupComplete;

    static AndroidDialog() => EngineRuntime.AddResetHook(() => onDialogPopupComplete = null);

    public static AndroidDialog Create(string title, string message) => Create(title, message, "Yes", "No");

    public static AndroidDialog Create(string title, string message, string yes, string no)
    {
        var dialog = new GameObject(NativePopupTargets.DialogObject).AddComponent<AndroidDialog>();
        dialog.title = title;
        dialog.message = message;
        dialog.yes = yes;
        dialog.no = no;
        // Takes the texts from the parameters, not the fields, so changing the fields afterwards
        // does not alter the open dialog.
        AndroidNative.showDialog(title, message, yes, no);
        return dialog;
    }

    /// <summary>
    /// Unlike the rate-us dialog, an answer other than 0 or 1 raises no event at all, so a listener
    /// must not rely on hearing from each dialog.
    /// </summary>
    public void OnDialogPopUpCallBack(string buttonIndex)
    {
        switch (DialogAnswer.Index(buttonIndex))
        {
            case 0:
                AndroidNative.RedirectToWebPage(urlString);
                DialogAnswer.Finish(GameObject, () => RaiseOnOnDialogPopupComplete(MESSAGE_STATE.YES));
                break;
            case 1:
                DialogAnswer.Finish(GameObject, () => RaiseOnOnDialogPopupComplete(MESSAGE_STATE.NO));
                break;
            default:
                // The empty action keeps the way out the same: nothing is raised, but Finish still
                // destroys the object.
                DialogAnswer.Finish(GameObject, () => { });
                break;
        }
    }

    public static void RaiseOnOnDialogPopupComplete(MESSAGE_STATE state) => onDialogPopupComplete?.Invoke(state);
}

/// <summary>The message dialog's receiver: any answer is OK.</summary>
public class AndroidMessage : Behaviour
{
    public string title;
    public string message;
    public string ok;

    public static event Action<MESSAGE_STATE> onMessagePopupComplete;

    static AndroidMessage() => EngineRuntime.AddResetHook(() => onMessagePopupComplete = null);

    public static AndroidMessage Create(string title, string message) => Create(title, message, "Ok");

    public static AndroidMessage Create(string title, string message, string ok)
    {
        var dialog = new GameObject(NativePopupTargets.MessageObject).AddComponent<AndroidMessage>();
        dialog.title = title;
        dialog.message = message;
        dialog.ok = ok;
        AndroidNative.showMessage(title, message, ok);
        return dialog;
    }

    /// <summary>
    /// The index is not read, so null or "5" still reports OK.
    /// </summary>
    public void OnMessagePopUpCallBack(string buttonIndex)
        => DialogAnswer.Finish(GameObject, () => RaiseOnMessagePopupComplete(MESSAGE_STATE.OK));

    public static void RaiseOnMessagePopupComplete(MESSAGE_STATE state) => onMessagePopupComplete?.Invoke(state);
}

/// <summary>The native pop-up plug-in's calls, made on the activity's interface thread.</summary>
public static class AndroidNative
{
    public static void showRateUsPopUP(string title, string message, string rate, string remind, string declined)
        => CallStatic("ShowRatePopup", title, message, rate, remind, declined);

    public static void showDialog(string title, string message, string yes, string no)
        => CallStatic("ShowDialogPopup", title, message, yes, no);

    public static void showMessage(string title, string message, string ok)
        => CallStatic("ShowMessagePopup", title, message, ok);

    public static void RedirectToAppStoreRatingPage(string appLink) => CallStatic("OpenAppRatingPage", appLink);

    public static void RedirectToWebPage(string urlString) => CallStatic("OpenWebPage", urlString);

    /// <summary>
    /// Runs a static method of the plug-in by name, with args as its arguments in the given order;
    /// names and argument order used by the wrappers above must match the plug-in's Java side.
    /// Failures caught here become a warning, so callers get no sign of them.
    /// </summary>
    public static void CallStatic(string methodName, params object[] args)
    {
        try
        {
            var plugin = new JavaObject(JavaNames.NativePopups);
            var activity = new JavaClass(JavaNames.UnityPlayer).GetStatic<JavaObject>(JavaNames.CurrentActivity);
            // runOnUiThread runs the task at once when already on the interface thread and
            // otherwise queues it, so a return from here does not mean the dialog is open. Only
            // the plug-in call is moved; both Java objects are obtained on the calling thread.
            activity.Call("runOnUiThread", new JavaRunnable(() => plugin.CallStatic(methodName, args)));
        }
        catch (Exception ex)
        {
            // The task reaches the plug-in through wrappers; its own message is the one worth reading.
            ShellLog.LogWarning(ex.GetBaseException().Message);
        }
    }
}

/// <summary>Diagnostics: logs the answers of the three dialogs while enabled.</summary>
public class PopupView : Behaviour
{
    /// <summary>
    /// Paired with OnDisable: without the removal there, each new enabling would add the handlers
    /// again and log an answer several times.
    /// </summary>
    protected override void OnEnable()
    {
        AndroidRateUsPopUp.onRateUSPopupComplete += RateUs;
        AndroidDialog.onDialogPopupComplete += Dialog;
        AndroidMessage.onMessagePopupComplete += Message;
    }

    protected override void OnDisable()
    {
        AndroidRateUsPopUp.onRateUSPopupComplete -= RateUs;
        AndroidDialog.onDialogPopupComplete -= Dialog;
        AndroidMessage.onMessagePopupComplete -= Message;
    }

    /// <summary>
    /// Sees only the state, not the index, so an answer of 7 logs the same line as button 0.
    /// </summary>
    private static void RateUs(MESSAGE_STATE state)
    {
        switch (state)
        {
            case MESSAGE_STATE.DECLINED: ShellLog.Log("Declined Button pressed"); break;
            case MESSAGE_STATE.REMIND: ShellLog.Log("Remind Button pressed"); break;
            case MESSAGE_STATE.RATED: ShellLog.Log("Rate Button pressed"); break;
        }
    }

    /// <summary>
    /// A dialog answered with neither button raises no event and so leaves no line here.
    /// </summary>
    private static void Dialog(MESSAGE_STATE state)
    {
        switch (state)
        {
            case MESSAGE_STATE.NO: ShellLog.Log("No button pressed"); break;
            case MESSAGE_STATE.YES: ShellLog.Log("Yes button pressed"); break;
        }
    }

    /// <summary>
    /// The state is not looked at, since AndroidMessage's callback reports nothing but OK.
    /// </summary>
    private static void Message(MESSAGE_STATE state) => ShellLog.Log("Ok button Clicked");
}
