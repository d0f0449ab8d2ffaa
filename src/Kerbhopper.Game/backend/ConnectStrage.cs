using System.Text;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The storage client on "Connector": downloads and uploads the face pictures, the park pictures, the park
/// files (the players' parks and the battle parks) and the owners' ghosts beside their parks, in their four buckets.
/// </summary>
public sealed class ConnectStrage : Behaviour
{
    public const string BattleParkPrefix = "pj_battle_";

    public string nameBucketImgFace = "faces";
    public string nameBucketImgPark = "parkimages";
    public string nameBucketJsonPark = "parkjson";
    public string nameBucketParkGhost = "parkghost";

    /// <summary>True while a picture download is in progress (set when one starts, cleared when one completes).</summary>
    public bool FlgOnLoad;

    /// <summary>The clients this component uses; the shared ones of the run unless a test or host sets others.</summary>
    public BackendServices? services;

    private CloudStorageClient? _client;

    protected override void Start() => Client();

    private CloudStorageClient Client()
    {
        if (_client != null) return _client;
        services ??= BackendServices.Of(World);
        nameBucketImgFace = services.Settings.BucketImgFace;
        nameBucketImgPark = services.Settings.BucketImgPark;
        nameBucketJsonPark = services.Settings.BucketJsonPark;
        nameBucketParkGhost = services.Settings.BucketParkGhost;
        return _client = services.Storage;
    }

    /// <summary>
    /// Downloads a picture (a face picture, or a park picture when <paramref name="isPark"/>) and shows it in
    /// <paramref name="imgObj"/> at the picture's own size.
    /// </summary>
    public void GetImage(bool isPark, string fileName, IImageWidget? imgObj, Action? actSuceeded, Action? actFailed)
    {
        var client = Client();
        // The starting texture size (128 faces, 512 parks) is replaced by the picture's own when it loads.
        var bucket = isPark ? nameBucketImgPark : nameBucketImgFace;
        int size = isPark ? 512 : 128;
        FlgOnLoad = true;
        client.GetObject(bucket, fileName, (err, bytes) =>
        {
            FlgOnLoad = false;
            var sprite = err == null && bytes != null ? PictureSprite.Load(bytes, size, fileName) : null;
            if (sprite != null)
            {
                imgObj?.SetSprite(sprite);
                actSuceeded?.Invoke();
            }
            else
            {
                Log.Info("failed" + (err != null ? " " + err : " " + fileName + " is not a picture"));
                actFailed?.Invoke();
            }
        });
    }

    /// <summary>Downloads a park file into the jib catalogue: the battle slot for "pj_battle_…", else the other-park slot.</summary>
    public void GetJsonPark(string fileName, Action? actSuccess, Action? actFailed)
    {
        Client().GetObject(nameBucketJsonPark, fileName, (err, bytes) =>
        {
            if (err != null || bytes == null)
            {
                Log.Info("failed " + err);
                actFailed?.Invoke();
                return;
            }
            // Read as text the way a stream reader does: UTF-8, a leading byte-order mark dropped.
            string text;
            using (var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
                text = reader.ReadToEnd();
            if (IsBattlePark(fileName)) DB.Of(World).dbJib.JsonParkBattle = text;
            else DB.Of(World).dbJib.JsonParkOther = text;
            actSuccess?.Invoke();
        });
    }

    /// <summary>Whether the first ten characters of a park file's name are "pj_battle_".</summary>
    public static bool IsBattlePark(string fileName) => fileName.StartsWith(BattleParkPrefix, StringComparison.Ordinal);

    public void PostImgFace(string fileName, byte[] data, Action? actSuccess, Action? actFailed) =>
        postData(nameBucketImgFace, fileName, data, actSuccess, actFailed);

    public void PostImgPark(string fileName, byte[] data, Action? actSuccess, Action? actFailed) =>
        postData(nameBucketImgPark, fileName, data, actSuccess, actFailed);

    /// <summary>Uploads the local park file (<see cref="DB.GetParkJsonPath"/>); <paramref name="data"/> is not used.</summary>
    public void PostJsonPark(string fileName, byte[] data, Action? actSuccess, Action? actFailed)
    {
        Client();
        byte[] file;
        try
        {
            // Read while letting others read (and the editor write) the file meanwhile.
            using var fs = new FileStream(DB.Of(World).GetParkJsonPath(), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var ms = new MemoryStream();
            fs.CopyTo(ms);
            file = ms.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("failed: the park file cannot be read: " + e.Message);
            actFailed?.Invoke();
            return;
        }
        postData(nameBucketJsonPark, fileName, file, actSuccess, actFailed);
    }

    /// <summary>The name of a park owner's ghost file: "pg_" + the owner's user name + ".khr".</summary>
    public static string ParkGhostName(string owner) => "pg_" + owner + ".khr";

    /// <summary>Uploads the owner's best run of the park being released, beside its park file.</summary>
    public void PostParkGhost(string owner, byte[] ghost, Action? actSuccess, Action? actFailed) =>
        postData(nameBucketParkGhost, ParkGhostName(owner), ghost, actSuccess, actFailed);

    /// <summary>
    /// Downloads the ghost a park's owner released beside the park; <paramref name="done"/> gets its bytes, or null
    /// when there is none or it could not be fetched (a park without a ghost is the usual case, not a failure).
    /// </summary>
    public void GetParkGhost(string owner, Action<byte[]?> done) =>
        Client().GetObject(nameBucketParkGhost, ParkGhostName(owner), (err, bytes) =>
        {
            if (err != null && err.Status != 404) Log.Info($"the ghost of {owner}'s park could not be fetched: {err}");
            done(err == null ? bytes : null);
        });

    /// <summary>Uploads bytes to a bucket under a name (stored privately, under the caller's account).</summary>
    public void postData(string bucket, string fileName, byte[] data, Action? actSuccess, Action? actFailed)
    {
        Client().PutObject(bucket, fileName, data, err =>
        {
            if (err != null)
            {
                Log.Info($"failed to post {fileName}: {err} ({StatusName(err.Status)})");
                actFailed?.Invoke();
            }
            else
            {
                Log.Info($"object {fileName} posted to bucket {bucket} -> {fileName} / {bucket}");
                actSuccess?.Invoke();
            }
        });
    }

    private static string StatusName(int status) =>
        status == 0 ? "NoResponse" : ((System.Net.HttpStatusCode)status).ToString();
}
