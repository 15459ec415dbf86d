using System.Collections;
using System.Globalization;
using Hullabrig.Platform;

namespace Hullabrig.Online;

/// <summary>The rows of one worksheet: its name and the reply as received, a JSON array of row objects.</summary>
public sealed class GoogleSheetConnectorResponse
{
    public string worksheetName = "";
    public string jsonData = "";
}

/// <summary>A component that takes worksheet rows delivered on its object.</summary>
public interface IGoogleSheetReceiver
{
    void ReceiveJsonFromGoogleSheet(GoogleSheetConnectorResponse response);
}

/// <summary>
/// Fetches one worksheet from the worksheet web application and hands its rows to every receiver on its own
/// object. The password comes from the club settings (the environment), travels only in the request and is
/// left out of every log line.
/// </summary>
public sealed class GoogleSheetConnector : Component
{
    public const string IncorrectPasswordReply = "\"Incorrect Password.\"";

    /// <summary>The worksheet web application; empty means the club service's "/worksheets".</summary>
    public string webServiceUrl = "";
    public string spreadsheetId = "";
    public string worksheetName = "";
    /// <summary>Filled from the club settings when left empty.</summary>
    public string password = "";
    public float maxWaitTime = 10f;
    public bool debugMode;
    public bool updating;
    public string currentStatus = "";

    /// <summary>The spreadsheet service's web address, for <see cref="OpenSheetURL"/>; empty means the club service.</summary>
    public string spreadsheetServiceUrl = "";

    /// <summary>Opens an address in the system browser; until the platform sets it the address is only logged.</summary>
    public static Action<string>? openInBrowser;

    protected internal override void Start() => currentStatus = "Offline";

    public void Connect()
    {
        if (updating) return;
        updating = true;
        StartRoutine(GetData());
    }

    string ServiceUrl => string.IsNullOrEmpty(webServiceUrl) ? ClubSettings.For(world).CLUB_SERVICE_URL + "/worksheets" : webServiceUrl;

    string Password => string.IsNullOrEmpty(password) ? ClubSettings.For(world).worksheetPassword : password;

    string Address(string passwordValue)
        => ServiceUrl + "?ssid=" + Uri.EscapeDataString(spreadsheetId ?? "") + "&sheet=" + Uri.EscapeDataString(worksheetName ?? "")
           + "&pass=" + passwordValue + "&action=GetData";

    IEnumerator GetData()
    {
        if (debugMode) Log.Info("Connecting to webservice on " + Address(""));
        var request = WebRequest.Get(Address(Uri.EscapeDataString(Password)), world);
        float elapsed = 0f;
        currentStatus = "Stablishing Connection... ";
        bool timedOut = false;
        while (!request.isDone)
        {
            yield return null;
            if (request.isDone) break;
            elapsed += Time.deltaTime;
            if (elapsed >= maxWaitTime)
            {
                currentStatus = "Max wait time reached, connection aborted.";
                Log.Info(currentStatus);
                updating = false;
                request.Abort(); // a reply that comes later is not used
                timedOut = true;
                break;
            }
        }
        if (!timedOut && string.IsNullOrEmpty(request.error))
        {
            Log.Info(elapsed.ToString(CultureInfo.InvariantCulture) + " : " + request.text);
            currentStatus = "Connection stablished, parsing data...";
            if (request.text == IncorrectPasswordReply)
            {
                currentStatus = "Connection error: Incorrect Password.";
                Fail();
                yield break;
            }
            if (JsonShape.ArrayOfObjects(request.text) == null)
            {
                currentStatus = "Connection error: the reply is not a JSON array of rows.";
                Fail();
                yield break;
            }
            currentStatus = "Data Successfully Retrieved!";
            updating = false;
            var response = new GoogleSheetConnectorResponse { worksheetName = worksheetName ?? "", jsonData = request.text };
            var receivers = new List<IGoogleSheetReceiver>();
            sceneObject.GetComponents(receivers);
            foreach (var receiver in receivers) receiver.ReceiveJsonFromGoogleSheet(response);
            yield break;
        }
        currentStatus = "Connection error after" + elapsed.ToString(CultureInfo.InvariantCulture) + "seconds: "
                        + (timedOut ? "no reply within " + maxWaitTime.ToString(CultureInfo.InvariantCulture) + " s" : request.error);
        Fail();
    }

    void Fail()
    {
        Log.Error(currentStatus);
        updating = false;
    }

    public void OpenSheetURL()
    {
        var site = string.IsNullOrEmpty(spreadsheetServiceUrl) ? ClubSettings.For(world).CLUB_SERVICE_URL : spreadsheetServiceUrl.TrimEnd('/');
        var url = site + string.Format(CultureInfo.InvariantCulture, "/spreadsheets/d/{0}/edit#gid=0", Uri.EscapeDataString(spreadsheetId ?? ""));
        Log.Info("Opening sheet: " + url);
        openInBrowser?.Invoke(url);
    }
}
