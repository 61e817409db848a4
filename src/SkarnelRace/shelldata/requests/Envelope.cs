using System.Text;
using Engine;
using Engine.UI;
using Trevik.Libs.JSON;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.DevTools.Request;

public enum TREVIK_STATUS
{
    ERROR = 0,
    SUCCESS = 1,
}

/// <summary>The back office's error codes; a code outside the list passes through as its number.</summary>
public enum ERROR_STATUS
{
    UNKNOWN_ERROR = -1,
    NETWORK_ERROR = 66,
    UNGIVEN_X = 100,
    ID_ALREADY_USED = 200,
    PREFIX_TOO_SHORT = 201,
    X_NOT_FOUND = 300,
    MEMBER_NOT_FOUND = 301,
    USER_NOT_FOUND = 302,
    LOGGING_NEEDS = 400,
    PAGE_NOT_FOUND = 404,
    FORM_ERROR = 408,
    ACCESS_DENIED = 500,
    MEMBER_NOT_IN_ORGANIZATION = 501,
    MEMBER_WRONG_ACCESS_ORGANIZATION = 502,
    MEMBER_NOT_IN_APPLICATION = 503,
    MEMBER_WRONG_ACCESS_APPLICATION = 504,
    WRONG_PASSWORD = 600,
    WRONG_TOKEN = 601,
    WRONG_APP_TOKEN = 602,
    DEPRECATED_APP_VERSION = 603,
    INCOMPATIBLE_FACEBOOK_ID_AND_MAIL = 604,
    WRONG_CODE = 605,
    ACCOUNT_NOT_VERIFIED = 606,
    NOT_LOGGED_IN = 607,
    FORBIDDEN_ACTION = 700,
    FEATURE_UNAVAILABLE = 701,
    ALREADY_OPERATED = 702,
    NOT_ENOUGH_COINS = 703,
    FRIENDSHIP_WRONG_STATUS = 704,
    GAME_GIFT_WRONG_STATUS = 705,
    GAME_REQUEST_WRONG_STATUS = 706,
    CHALLENGE_REQUEST_WRONG_STATUS = 707,
    CANNOT_RECEIVE_MONEY = 708,
    INVALID_IAP_RECEIPT = 709,
    COULD_NOT_FIND_OPPONENT = 710,
    NOT_ENOUGH_X = 711,
    CRYPTO_FAILED = 713,
    FILE_WRONG_EXTENSION = 800,
    FILE_FORBIDDEN_TYPE = 801,
    ARE_YOU_A_BOT = 900,
    YOU_ARE_BANNED = 901,
}

/// <summary>A back-office error: the reply's code and message.</summary>
public class TrevikError : Exception
{
    private readonly string _message;

    public TrevikError(JSONObject json)
    {
        _message = JSONNode.IsNullLike(json) ? null : (string)json["message"];
        Code = JSONNode.IsNullLike(json) ? 0 : (ERROR_STATUS)json["code"].AsInt;
    }

    public TrevikError(ERROR_STATUS code, string message)
    {
        _message = message;
        Code = code;
    }

    public TrevikError(int code, string message) : this((ERROR_STATUS)code, message) { }

    public ERROR_STATUS Code { get; }

    /// <summary>The back office's message as sent; none when the reply gave none.</summary>
    public override string Message => _message;
}

/// <summary>A failure reply that named no error: no back-office code to report.</summary>
public sealed class UncodedBackOfficeError : Exception
{
    public UncodedBackOfficeError(string message) : base(message) { }
}

/// <summary>The envelope of every back-office reply: status, data and errors.</summary>
public class APIResponse : JSONBasedClass
{
    // Line breaks of the text form, one convention for every platform.
    private const string NewLine = "\n";

    public static readonly APIResponse SuccessResponse = new((JSONObject)JSON.Parse("{\"status\":1}"));
    public static readonly APIResponse FailResponse = new((JSONObject)JSON.Parse("{\"status\":0}"));

    public TREVIK_STATUS Status;
    public JSONObject Data;
    public List<TrevikError> Errors = new();

    public APIResponse() : this(SuccessResponse.ToJSON()) { }

    public APIResponse(JSONObject json)
    {
        Errors = new List<TrevikError>();
        Init(json);
    }

    public bool IsSuccess => Status == TREVIK_STATUS.SUCCESS;

    public override string ToString()
    {
        var text = new StringBuilder("Status : ").Append(Status).Append(NewLine);
        if (Data is not null) text.Append("Data : ").Append(Data.ToString()).Append(NewLine);
        if (Errors.Count > 0)
        {
            text.Append("Errors : [");
            foreach (var error in Errors)
                text.Append("\tCode : ").Append(error.Code).Append(NewLine)
                    .Append("\tMessage : ").Append(error.Message).Append(NewLine);
            text.Append(']');
        }
        return text.ToString();
    }

    public override void Init(JSONObject json)
    {
        json ??= new JSONObject();
        Status = json.Has("status") ? (TREVIK_STATUS)json["status"].AsInt : TREVIK_STATUS.ERROR;
        Data = !json.Has("data") ? new JSONObject() : json["data"] as JSONObject;
        Errors ??= new List<TrevikError>();
        if (json["errors"] is JSONArray errors)
            foreach (var e in errors)
                Errors.Add(new TrevikError(e as JSONObject));
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        json.Add("data", Data);
        json.Add("status", (int)Status);
        var errors = new JSONArray();
        foreach (var e in Errors)
        {
            var o = new JSONObject();
            o.Add("code", (int)e.Code);
            o.Add("message", e.Message);
            errors.Add(o);
        }
        json.Add("errors", errors);
        return json;
    }
}

/// <summary>The answer of the back-office start-up.</summary>
public sealed class LoginResponse : APIResponse
{
    public static readonly LoginResponse ValidResponse = new(SuccessResponse);
    public static readonly LoginResponse InvalidResponse = new(FailResponse);

    public bool IsNewUser;
    public string MergeFrom;

    public LoginResponse(APIResponse response) : base(response.ToJSON())
    {
        if (Data is null) return;
        IsNewUser = Data["new_user"].AsBool;
        MergeFrom = Data["mergeFrom"];
    }
}

/// <summary>One file to upload with a request, sent as the form's part "file".</summary>
public sealed class FormFile
{
    public string Path;
    public byte[] Bytes;
    public string Name;
    public string MimeType;

    public FormFile(string path, string name = null)
    {
        Path = path;
        name ??= path == null ? null : path[(path.LastIndexOf('/') + 1)..];
        Bytes = GetBytes(path);
        Init(Bytes, name);
    }

    public FormFile(Texture2D texture, string name = null)
    {
        Bytes = texture?.EncodeToPNG();
        Init(Bytes, name);
    }

    public FormFile(Sprite sprite, string name = null) : this(sprite?.Texture as Texture2D, name) { }

    public FormFile(byte[] bytes, string name = null, string mimeType = null) => Init(bytes, name, mimeType);

    public static byte[] GetBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex)
        {
            ShellLog.Log(ex);
            return null;
        }
    }

    public void Init(byte[] bytes, string name, string mimeType = null)
    {
        if (mimeType == null && name != null)
        {
            string extension = name[(name.LastIndexOf('.') + 1)..];
            mimeType = extension switch
            {
                "png" => "image/png",
                "json" => "text/json",
                "assetbundle" => "text",
                _ => null,
            };
        }
        Bytes = bytes;
        Name = name;
        MimeType = mimeType;
    }
}
