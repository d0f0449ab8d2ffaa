using System.Globalization;
using System.Text;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The time-service client on "Connector": calls the cloud function "getUtcTime" and stores the service's UTC
/// time in <see cref="DB.UtcMilSec"/>.
/// </summary>
public sealed class ConnectLambda : Behaviour
{
    public const string FunctionName = "getUtcTime";

    private CloudFunctionClient? _client;

    /// <summary>The clients this component uses; the shared ones of the run unless a test or host sets others.</summary>
    public BackendServices? services;

    /// <summary>Prepares the function client (the first step of the login sequence runs it).</summary>
    public void Init()
    {
        services ??= BackendServices.Of(World);
        _client ??= services.Functions;
    }

    public void GetUtcTime(Action? actSuccess, Action? actFailed)
    {
        Init();
        _client!.Invoke(FunctionName, Array.Empty<byte>(), (err, payload) =>
        {
            if (err != null || payload == null)
            {
                Log.Info("Failed");
                actFailed?.Invoke();
                return;
            }
            var text = Encoding.ASCII.GetString(payload);
            Log.Info("Success getUtcTime: " + text);
            if (TryParseUtcReply(text, out var ms, out var piece))
            {
                DB.Of(World).UtcMilSec = ms;
                actSuccess?.Invoke();
            }
            else
            {
                Log.Info("Failed_InvalidBody: " + piece);
                actFailed?.Invoke();
            }
        });
    }

    /// <summary>
    /// Reads the time from the function's reply, a flat JSON object whose second member holds the UTC time in
    /// milliseconds as a number or a quoted number: the braces are removed, the text split at "," and the
    /// second piece split at ":"; that value, measured with its quotes, must be longer than 10 characters.
    /// A reply without a second member, or a value that is no number, fails as well.
    /// </summary>
    public static bool TryParseUtcReply(string text, out double milliseconds, out string piece)
    {
        milliseconds = 0;
        piece = "";
        var members = text.Replace("{", "").Replace("}", "").Split(',');
        if (members.Length < 2) return false;
        var parts = members[1].Split(':');
        if (parts.Length < 2) return false;
        piece = parts[1];
        if (piece.Length <= 10) return false;
        return double.TryParse(piece.Replace("\"", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out milliseconds);
    }
}
