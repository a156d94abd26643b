using System.Globalization;
using Engine;

namespace Game.CustomDefine.Scripts.Deposit;

/// <summary>
/// The contact-us e-mail: a "mailto:" address with subject and body, handed to the system's mail application.
/// Subject and body are percent-encoded as data (RFC 3986), so a line feed, "&amp;" or "#" in them can neither cut
/// the message short nor add fields to it. The deposit panel's and the contact-us button's SendServiceEmail call
/// <see cref="SendServiceEmail"/>.
/// </summary>
public static class SupportEmail
{
    public const string SupportEmailBody = "{0}\n------------------------------\nPlease tell us how can we help you:\n";
    public const string DeviceLinesFormat = "ID:{0}\nVersion:{1}\nModel:{2}\n{3}";
    public const string Subject = "Contact us";

    public static string BuildBody(int userId, string version, string model, string operatingSystem)
    {
        var lines = string.Format(CultureInfo.InvariantCulture, DeviceLinesFormat, userId, version, model, operatingSystem);
        return string.Format(CultureInfo.InvariantCulture, SupportEmailBody, lines);
    }

    public static string BuildMailto(string address, string subject, string body) =>
        "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

    public const string NoMailProgramToast = "No mail program found";

    /// <summary>
    /// Opens the prepared support e-mail. False when no mail application could be handed it: the log says so, and a
    /// toast tells the player the address to write to instead.
    /// </summary>
    public static bool SendServiceEmail()
    {
        var info = Device.Info;
        var body = BuildBody(HelperFuncs.GetUserId(), info.AppVersion, info.DeviceModel, info.OperatingSystem);
        var address = FunctionDefine.Instance?.serverEmail ?? "";
        if (address.Length == 0)
            Log.Warning("SendServiceEmail: no support address is configured; the mail opens without a recipient");
        var url = BuildMailto(address, Subject, body);
        // Where the desktop's handler starts but then finds no mail program, the toast comes when it says so.
        if (Device.OpenUrl(url, () => TellWhereToWrite(address))) return true;
        TellWhereToWrite(address);
        return false;
    }

    static void TellWhereToWrite(string address)
    {
        Log.Warning("SendServiceEmail: no mail application could be opened");
        Toast.Instance?.ShowToast(address.Length > 0 ? NoMailProgramToast + ": write to " + address : NoMailProgramToast);
    }
}
