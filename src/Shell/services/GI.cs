using System.Globalization;

namespace TALVOR;

/// <summary>The device's identifiers: the advertising identifier (through the platform) and the Android identifier.</summary>
public class GI : ComponentSingleton<GI>
{
    /// <summary>What <see cref="AID"/> holds when the platform gives no usable advertising identifier.</summary>
    public const string Unsupported = "unsupport";

    private const string NoAndroidId = "none";

    private string _strAndroidID = "";

    /// <summary>The advertising identifier, or <see cref="Unsupported"/>; "" until known.</summary>
    public string AID { get; private set; } = "";

    /// <summary>Set once <see cref="AID"/> is known.</summary>
    public bool AIDready { get; private set; }

    public void RequestAdvertisingId() => RequestAdvertisingId(null);

    /// <summary>
    /// Asks the platform for the advertising identifier unless it is known. <paramref name="callback"/>
    /// gets "identifier|tracking|error": the platform's raw answer when it asked, or the known
    /// <see cref="AID"/> with "True" and no error.
    /// </summary>
    public void RequestAdvertisingId(Action<string>? callback)
    {
        if (AIDready)
        {
            callback?.Invoke(AID + "|" + "True" + "|");
            return;
        }
        AIDready = false;
        AID = "";
        bool asked = AdvertisingId.Request((advertisingId, trackingEnabled, errorMessage) =>
        {
            AIDready = true;
            AID = !trackingEnabled || string.IsNullOrEmpty(advertisingId) ? Unsupported : advertisingId;
            callback?.Invoke(string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", advertisingId, trackingEnabled, errorMessage));
        });
        if (!asked)
        {
            AIDready = true;
            AID = Unsupported;
            callback?.Invoke(string.Format(CultureInfo.InvariantCulture, "{0}|{1}|not support Advertising Identifiers", Unsupported, false));
        }
    }

    /// <summary>The Android identifier of the device, read once; "none" when it cannot be read (as on every desktop).</summary>
    public string GetAndroidID()
    {
        if (_strAndroidID != "") return _strAndroidID;
        _strAndroidID = NoAndroidId;
        JavaObject? activity = null, resolver = null, secure = null;
        try
        {
            activity = JavaBridge.CurrentActivity();
            resolver = activity.Call("getContentResolver");
            secure = JavaBridge.FindClass("android.provider.Settings$Secure");
            var id = secure.CallStaticString("getString", resolver, "android_id");
            _strAndroidID = string.IsNullOrEmpty(id) ? NoAndroidId : id;
        }
        catch (Exception)
        {
            // No Java runtime, or the lookup failed: the identifier stays "none".
        }
        finally
        {
            secure?.Dispose();
            resolver?.Dispose();
            activity?.Dispose();
        }
        return _strAndroidID;
    }
}
