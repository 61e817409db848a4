/*
 * Turns the back office's description of a promoted application into objects that can be drawn,
 * tracked and written back. A CrossPromotionModel is built for one format: its constructor looks
 * up the format's type name, then InitWithCheck uses that name to pick the media entry and fills
 * the organization, links, creatives and format configuration. IsValid tells that the document
 * passed the check, IsComplete that the parts needed for a copy are there; a model can be valid
 * without being complete. Sprites are fetched later, on request, and kept.
 */
using Engine;
using Engine.Promises;
using Engine.UI;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.GamingCloud;
using Trevik.Tools.Web;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.MetaGame.CrossPromotion;

/// <summary>
/// A value needs a row in CrossPromotionController.crossPromotionAdsFormat: without one the model's
/// AdsFormat is null and InitWithCheck answers false whatever the document holds.
/// </summary>
public enum CROSSPROMOTION_FORMAT
{
    POPUP = 0,
    HUB_FEATURE = 1,
    VIDEO_SQUARE_404_434 = 2,
    VIDEO_INTERSTITIAL_320_570 = 3,
    BANNER_728_90 = 4,
}

/// <summary>One row of the format table: the back office's type name, whether it is a video, and its size.</summary>
public sealed class CrossPromotionFormat
{
    /// <summary>
    /// Through AdsFormat this string becomes the key of the format's entry under
    /// "cross_promotion_medias" and the "adgroup" of tracking links, so it must match the back
    /// office's spelling.
    /// </summary>
    public string adsType;
    public bool isVideo;
    public Vector2 size;

    public CrossPromotionFormat(string adsType, float width, float height, bool isVideo)
    {
        this.adsType = adsType;
        this.size = new Vector2(width, height);
        this.isVideo = isVideo;
    }
}

public sealed class CrossPromotionOrganization : JSONBasedClass
{
    public string Name;
    public string Slug;

    public override void Init(JSONObject json)
    {
        if (JSONNode.IsNullLike(json)) return;
        Name = json["name"];
        Slug = json["slug"];
    }

    public override JSONObject ToJSON() => new() { ["name"] = Name, ["slug"] = Slug };
}

/// <summary>Links per platform ("universal", "android", "web", "ios"), in the document's order.</summary>
public sealed class CrossPlaterformLinks : JSONBasedClass
{
    private static readonly string[] Preferred = { "universal", "android", "web", "ios" };

    public Dictionary<string, string> links = new();

    public override void Init(JSONObject json)
    {
        // Replaced before the null test, so a null document leaves an empty set of links; the
        // other classes here keep their old values in that case.
        links = new Dictionary<string, string>();
        if (JSONNode.IsNullLike(json)) return;
        foreach (var (key, value) in json) links[key] = value;
    }

    public override JSONObject ToJSON()
    {
        var o = new JSONObject();
        foreach (var (key, value) in links) o[key] = value;
        return o;
    }

    public bool TryGetValue(string key, out string url) => links.TryGetValue(key, out url);

    /// <summary>
    /// The first known platform's link with this application's campaign, the format and the creative
    /// appended as a query; none when no known platform has a link. Values are percent-encoded.
    /// </summary>
    public string GetURL(string adsFormat, string creativeId)
    {
        string url = null;
        // The order of Preferred decides, not the document's: with links for "web" and "android",
        // the "android" one is used. A failed TryGetValue sets url to null, so a search that finds
        // nothing ends in the null return below.
        foreach (var key in Preferred)
            if (links.TryGetValue(key, out url)) break;
        if (url == null) return null;
        var query = new JSONObject
        {
            ["campaign"] = ApplicationController.GetSelectedApplication()?.Slug ?? string.Empty,
            ["adgroup"] = adsFormat ?? string.Empty,
            ["creative"] = creativeId ?? string.Empty,
        };
        return WebRequest.BuildQueryString(url, query);
    }
}

public sealed class CrossPromotionCreative : JSONBasedClass
{
    public string Url;
    public string CreativeId;
    public Sprite _sprite;
    public string AdsFormat;

    public CrossPromotionCreative() { }

    public CrossPromotionCreative(JSONObject json, string adsFormat)
    {
        AdsFormat = adsFormat;
        Init(json);
    }

    public override void Init(JSONObject json)
    {
        if (JSONNode.IsNullLike(json)) return;
        CreativeId = json["creative_id"];
        Url = json["url"];
        // The path-style address of the media bucket is served under the bucket's own host name.
        var media = MediaSettings.Load();
        // Both hosts must be set. An empty storage host would be found in whatever address is
        // given and make Replace throw; an empty media host would cut the host out of the address.
        if (Url != null && !string.IsNullOrEmpty(media.MediaStorageHost) && !string.IsNullOrEmpty(media.MediaHost) && Url.Contains(media.MediaStorageHost))
            Url = Url.Replace(media.MediaStorageHost, media.MediaHost);
    }

    public override JSONObject ToJSON() => new() { ["creative_id"] = CreativeId, ["url"] = Url };

    /// <summary>
    /// Keeps the sprite that arrives and answers from it afterwards. A failed load leaves _sprite
    /// null, so the next call asks Media again, as do calls made while the first load is still
    /// running.
    /// </summary>
    public Promise<Sprite> GetSprite()
    {
        if (_sprite != null) return Promise<Sprite>.Resolved(_sprite);
        return Media.GetSprite(Url).Then(s => _sprite = s);
    }
}

public sealed class CrossPromotionFormatConfig : JSONBasedClass
{
    public int Width;
    public int Height;
    public bool IsVideo;
    public bool DisableSound;
    public bool DoesLoop;
    public string AdsFormat;

    public CrossPromotionFormatConfig() { }

    public CrossPromotionFormatConfig(JSONObject json, string adsFormat)
    {
        AdsFormat = adsFormat;
        Init(json);
    }

    public override void Init(JSONObject json)
    {
        if (JSONNode.IsNullLike(json)) return;
        Width = json["width"];
        Height = json["height"];
        IsVideo = json["isVideo"];
        DisableSound = json["disableSound"];
        DoesLoop = json["doesLoop"];
    }

    public override JSONObject ToJSON() => new()
    {
        ["width"] = Width, ["height"] = Height, ["isVideo"] = IsVideo, ["disableSound"] = DisableSound, ["doesLoop"] = DoesLoop,
    };
}

/// <summary>One promoted application of one format, as the back office describes it.</summary>
public sealed class CrossPromotionModel : JSONBasedClass
{
    public string Name;
    public string Slug;
    public string IconUrl;
    public string iOSAppId;
    public string AndroidAppId;
    public CrossPromotionOrganization Organization;
    public int Weight;
    public string AdsFormat;
    public CROSSPROMOTION_FORMAT AdsFormatEnum;
    public CrossPromotionFormatConfig FormatConfig;
    public CrossPlaterformLinks ClickTrackingLinks;
    public CrossPlaterformLinks ImpressionTrackingLinks;
    public Dictionary<string, CrossPromotionCreative> Creatives;
    /// <summary>
    /// Written by the UI managers when a promotion is shown; the view copies it and hands it back
    /// to hide that promotion.
    /// </summary>
    public string LoadedCrossPromoId;
    public Sprite AppIconSprite;

    [NonSerialized] private JSONObject _organizationJson;

    /// <summary>What the last check of a document answered.</summary>
    public bool IsValid { get; private set; }

    /// <summary>True when every part a copy needs is there: the application can be drawn.</summary>
    public bool IsComplete => Organization != null && ClickTrackingLinks != null && ImpressionTrackingLinks != null && Creatives != null && FormatConfig != null;

    public CrossPromotionModel() { }

    /// <summary>
    /// Gives an empty model of a known format: the null document makes InitWithCheck stop at once
    /// with IsValid false, and Init can be called later.
    /// </summary>
    public CrossPromotionModel(CROSSPROMOTION_FORMAT format) : this(null, format) { }

    public CrossPromotionModel(JSONObject json, CROSSPROMOTION_FORMAT format)
    {
        AdsFormatEnum = format;
        AdsFormat = CrossPromotionController.crossPromotionAdsFormat.TryGetValue(format, out var f) ? f.adsType : null;
        Init(json);
    }

    public override void Init(JSONObject json) => InitWithCheck(json);

    /// <summary>
    /// Reads in stages and stops at the first missing requirement: the icon address, the
    /// configuration with its links, a click link for a known platform, a known format. What was
    /// read before the stop stays in the fields, so after false the model may be partly filled.
    /// </summary>
    public bool InitWithCheck(JSONObject json)
    {
        IsValid = false;
        if (JSONNode.IsNullLike(json)) return false;
        Name = json["name"];
        Slug = json["slug"];
        if (!json.Has("icon_url")) return false;
        IconUrl = json["icon_url"];
        iOSAppId = json["iosAppId"];
        AndroidAppId = json["androidAppId"];
        _organizationJson = json["organization"].AsObject;
        if (json.Has("weight")) Weight = json["weight"].AsInt;
        var config = json["cross_promotion_config"].AsObject;
        if (config == null || !config.Has("links")) return false;
        Organization = new CrossPromotionOrganization();
        Organization.Init(_organizationJson);
        ClickTrackingLinks = new CrossPlaterformLinks();
        ClickTrackingLinks.Init(config["links"].AsObject);
        ImpressionTrackingLinks = new CrossPlaterformLinks();
        ImpressionTrackingLinks.Init(config["impression_tracking_links"].AsObject);
        // Impression links are not checked: a promotion without them is accepted, and GetURL then
        // gives null for its impressions.
        if (!HasKnownPlatform(ClickTrackingLinks) || AdsFormat == null) return false;
        var entry = json["cross_promotion_medias"][AdsFormat].AsObject;
        // No media for this format still counts as valid, but Creatives and FormatConfig are left
        // untouched, null on a new model. IsComplete is then false and ToJSON throws.
        if (entry == null || entry.Count == 0) return IsValid = true;
        Creatives = new Dictionary<string, CrossPromotionCreative>();
        var creatives = json["cross_promotion_medias"][AdsFormat]["creatives"].AsArray;
        if (creatives != null)
        {
            // The null test comes before TryAdd, which throws on a null key. With the ids a, b, a
            // the dictionary holds a and b, and the third entry is logged and dropped.
            foreach (var node in creatives)
            {
                var creative = new CrossPromotionCreative(node.AsObject, AdsFormat);
                // One repeated id must not cost the whole catalogue: the first one stays.
                if (creative.CreativeId == null || !Creatives.TryAdd(creative.CreativeId, creative))
                    ShellLog.LogWarning(ShellLog.LogSource.CrossPromotion,
                        "Cross promotion '" + Slug + "' lists the creative '" + creative.CreativeId + "' more than once (or without an id); it is skipped.");
            }
        }
        FormatConfig = new CrossPromotionFormatConfig(entry["config"].AsObject, AdsFormat);
        return IsValid = true;
    }

    private static bool HasKnownPlatform(CrossPlaterformLinks links) =>
        links.TryGetValue("universal", out _) || links.TryGetValue("android", out _) || links.TryGetValue("web", out _) || links.TryGetValue("ios", out _);

    /// <summary>A creative id drawn uniformly in the document's order; "" when there is none.</summary>
    public string GetRandomCreativeId()
    {
        int n = Creatives?.Count ?? 0;
        if (n == 0) return string.Empty;
        // The upper bound is excluded: with 3 creatives r is 0, 1 or 2, a legal index for
        // ElementAt. A later call draws anew, so a caller that needs the same creative twice must
        // keep the id.
        int r = CrossPromotionController.Random.Next(0, n);
        return Creatives.ElementAt(r).Value.CreativeId;
    }

    public Promise<Sprite> GetAppIcon()
    {
        if (AppIconSprite != null) return Promise<Sprite>.Resolved(AppIconSprite);
        return Media.GetSprite(IconUrl).Then(s => AppIconSprite = s);
    }

    /// <summary>
    /// Writes the keys InitWithCheck reads, so the result can be loaded again into a model of the
    /// same format. The media of this one format are written, under AdsFormat; sprites and
    /// LoadedCrossPromoId are left out.
    /// </summary>
    public override JSONObject ToJSON()
    {
        if (!IsComplete)
            throw new InvalidOperationException("The cross promotion '" + Slug + "' misses a part it needs to be written (organisation, links, creatives or format configuration).");
        var creatives = new JSONArray();
        foreach (var c in Creatives.Values) creatives.Add(c.ToJSON());
        return new JSONObject
        {
            ["name"] = Name,
            ["slug"] = Slug,
            ["icon_url"] = IconUrl,
            ["iosAppId"] = iOSAppId,
            ["androidAppId"] = AndroidAppId,
            ["weight"] = Weight,
            ["organization"] = Organization.ToJSON(),
            ["cross_promotion_config"] = new JSONObject { ["links"] = ClickTrackingLinks.ToJSON(), ["impression_tracking_links"] = ImpressionTrackingLinks.ToJSON() },
            ["cross_promotion_medias"] = new JSONObject { [AdsFormat] = new JSONObject { ["creatives"] = creatives, ["config"] = FormatConfig.ToJSON() } },
        };
    }
}
