/*
 * Gathers the string names used for analytics events, purchases and user properties, the lists of
 * names that are reserved, a version text and a plain record of user data. The types do not call
 * one another: other code reads the constants and lists and fills the record. The lists are made
 * from the constants, so changing a constant's text changes the lists with it, while a new
 * constant is reserved only once it is added to a list by hand. The constants are compiled into
 * the assemblies that use them, so those must be rebuilt after a change.
 */
namespace Trevik.Services.Analytics;

/// <summary>The key names the studio pipeline reserves for itself.</summary>
public class Keys
{
    public const string INIT_EVENT_NAME = "session_start";
    public const string TRANSAC_EVENT_NAME = "purchase";
    public const string PROD_ID = "product_id";
    public const string CURR_CODE = "currency_code";
    public const string QTY = "quantity";
    public const string U_PRICE = "unit_price";
    public const string IAP_REVENUE = "iap_total";
    public const string FUNNEL_ID = "purchase_funnel_id";
    public const string TRANSAC_OTHER_INFOS = "other_infos";
    public const string EVENT_NAME = "name";
    public const string EVENT_VALUE = "value";
    public const string EVENT_ID = "id";
    public const string APP_SLUG = "app_slug";
    public const string PLATFORM = "platform";
    public const string USER_ID = "user_id";
    public const string SESSION_ID = "session_id";
    public const string SESSION_NB = "session_number";
    public const string SESSION_PLAY_TIME = "session_play_time";
    public const string TOTAL_PLAY_TIME = "total_play_time";
    public const string APP_VERSION = "app_version";
    public const string AB_TEST_NAME = "ab_test_name";
    public const string AB_GROUP_NAME = "ab_group_name";
    public const string CONVERSION_VALUE = "conversion_value";
    public const string CONV_VALUE_VERSION = "conv_value_version";
    public const string BATCH_ID = "batch_id";
    public const string APP_BUILD = "app_build";
    public const string ANALYTICS_VERSION = "analytics_center_version";
    public const string TREVALYTICS_VERSION = "trevalytics_version";
    public const string PUBSUB_VERSION = "pubsub_wrapper_version";
    public const string IDFA = "idfa";
    public const string IDFV = "idfv";
    public const string COUNTRY = "country";
    public const string COUNTRY_CODE = "country_code";
    public const string CONTINENT = "continent";
    public const string REGION = "region";
    public const string CITY = "city";
    public const string GENDER = "gender";
    public const string NB_SESSIONS = "nb_sessions";
    public const string LAST_SESSION_DATE = "last_session_date";
    public const string INSTALL_DATE = "install_date";
    public const string INSTALL_VERSION = "install_version";
    public const string DEVICE_MODEL = "device_model";
    public const string OS_VERSION = "os_version";
    public const string CLIENT_TS = "client_ts";
    public const string DEVICE_ID = "trevik_device_id";

    /// <summary>
    /// readonly protects the reference, not the elements: a caller that writes into this array
    /// changes the reserved names for the whole process.
    /// </summary>
    public static readonly string[] eventReservedKeys =
    {
        EVENT_NAME, EVENT_VALUE, APP_SLUG, PLATFORM, USER_ID, IDFA, SESSION_ID, SESSION_NB, TOTAL_PLAY_TIME,
        SESSION_PLAY_TIME, APP_VERSION, AB_TEST_NAME, AB_GROUP_NAME, DEVICE_ID, BATCH_ID, APP_BUILD,
        ANALYTICS_VERSION, TREVALYTICS_VERSION, PUBSUB_VERSION,
    };

    /// <summary>
    /// These are values, not keys like the neighbouring lists: five purchase step names, lower case
    /// with a space, so an exact comparison fails on "Start Purchase" or "start_purchase".
    /// </summary>
    public static readonly string[] transacPossibleNames =
    {
        "impression purchase", "start purchase", "succeed purchase", "failed purchase", "cancelled purchase",
    };

    public static readonly string[] transacReservedKeys = { PROD_ID, CURR_CODE, QTY, U_PRICE, FUNNEL_ID };

    /// <summary>
    /// Overlaps with eventReservedKeys on purpose of content, not by reference: USER_ID,
    /// APP_VERSION and BATCH_ID, for example, stand in both, SESSION_ID only there and COUNTRY only
    /// here. A name shared by both kinds of data has to be edited in both lists.
    /// </summary>
    public static readonly string[] userPropReservedKeys =
    {
        USER_ID, IDFA, IDFV, APP_SLUG, PLATFORM, COUNTRY, COUNTRY_CODE, CONTINENT, REGION, CITY, GENDER,
        NB_SESSIONS, TOTAL_PLAY_TIME, LAST_SESSION_DATE, INSTALL_DATE, INSTALL_VERSION, CLIENT_TS,
        DEVICE_MODEL, APP_VERSION, BATCH_ID, OS_VERSION, APP_BUILD, ANALYTICS_VERSION, TREVALYTICS_VERSION,
        PUBSUB_VERSION,
    };
}

public static class TrevalyticsProviderVersion
{
    public const string Version = "2.3.1";
}

/// <summary>The user's data shared by every run: identity, install, sessions, A/B test, conversion value, location.</summary>
[Serializable]
public sealed class CommonTrevalyticsDataStore
{
    /// <summary>
    /// The text fields have no initial value and stay null until something fills them, so readers
    /// must expect null. A serializer that stores public fields by name would not find the saved
    /// value of a renamed one.
    /// </summary>
    public string userId;
    public string appSlug;
    public string abTestName;
    public string abGroupName;
    /// <summary>
    /// Starts at -1 rather than the int default, so 0 can be told apart from a value that has not
    /// been set yet.
    /// </summary>
    public int conversionValue = -1;
    public string conversionFormula;
    public string conversionValueVersion;
    public int nb_sessions;
    public string idfa;
    public string country;
    public string countryCode;
    public string continent;
    public string region;
    public string city;
    public string gender;
    public string lastSessionDate;
    public string currentSessionDate;
    public string installDate;
    public string installVersion;
}
