/*
 * Works in two stages: the manifest's callback starts one request per accepted entry, and OnUpdate
 * writes the files once every request is done. webRequestSet holds the manifest and its files,
 * saveConfigSet those already dealt with, and entryOf the relative path each was asked for. When
 * both sets are equally large the node ends, in PatchDoneNode if failedFiles is 0 and otherwise
 * with the failure event. Data.updateResUrl must be set before the node is entered.
 */
using System.Text;
using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem.Patch;

/// <summary>
/// Downloads the config files listed in the remote "manifest.txt" into the persistent-data "Config" folder. It
/// saves in its per-frame step, so its owner must forward <see cref="PatchSeveice.Update"/>.
/// </summary>
public class UpdateConfigNode : BasePatchNode
{
    public string Manifest = "manifest.txt";
    private readonly List<WebFile> webRequestSet = new();
    private readonly HashSet<WebFile> saveConfigSet = new();
    private readonly StringBuilder sb = new();

    /// <summary>The manifest entry each request was started for.</summary>
    private readonly Dictionary<WebFile, string> entryOf = new();
    /// <summary>
    /// Counts refused entries, failed requests and failed writes; a single one makes the whole run
    /// a failure.
    /// </summary>
    private int failedFiles;
    /// <summary>
    /// Set once the outcome is decided, so later updates neither save nor raise it again.
    /// </summary>
    private bool finished;

    private string ConfigDir => App.PersistentDataPath + "/Config";

    public override void OnEnter()
    {
        var baseUrl = Data.updateResUrl;
        Log.Info("UpdateConfigNode: " + LogText.Redact(baseUrl + "/" + Manifest));
        RaiseState("正在更新配置文件");
        saveConfigSet.Clear();
        failedFiles = 0;
        finished = false;
        Guarded(() =>
        {
            var manifest = Request(Manifest);
            manifest.Completed += _ => Guarded(() => OnManifest(manifest));
        });
    }

    private WebFile Request(string entry)
    {
        var request = WebFile.Fetch(Data.updateResUrl + "/" + entry);
        entryOf[request] = entry;
        return request;
    }

    private void OnManifest(WebFile manifest)
    {
        // The manifest joins the set too, so it is saved beside its files and disposed on exit.
        // Until then the set is empty and OnUpdate does nothing.
        webRequestSet.Add(manifest);
        if (manifest.IsDone && manifest.IsDownloadComplete) ParseManifest(manifest.Text);
        else if (!string.IsNullOrEmpty(manifest.Error))
        {
            ClearConfigDir();
            Log.Error(string.Format("更新配置失败, webRequest发生错误: {0}|{1}", LogText.Redact(manifest.Url), manifest.Error));
            // Keeps OnUpdate from counting the failed manifest and raising the failure a second
            // time.
            finished = true;
            RaiseFailed();
        }
    }

    private void ParseManifest(string text)
    {
        // The manifest is the server's text: escaped, so it cannot forge log lines.
        Log.Info("UpdateConfigNode:: ParseManifest: " + LogText.FromPeer(text));
        ClearConfigDir();
        var list = new StringBuilder();
        foreach (var entry in ConfigManifest.Entries(text))
        {
            list.Append(LogText.Escape(entry)).Append('\n');
            if (!ConfigManifest.IsSafe(entry))
            {
                Log.Error("SaveConfig: 拒绝不安全的配置文件路径: " + LogText.FromPeer(entry));
                failedFiles++;
                continue;
            }
            webRequestSet.Add(Request(entry));
        }
        if (list.Length > 0) Log.Info(string.Format("UpdateConfigNode:: 即将更新的配置文件:\n{0}", list));
    }

    /// <summary>Creates the folder and deletes the files directly in it; subfolders stay.</summary>
    private void ClearConfigDir()
    {
        if (!Directory.Exists(ConfigDir)) Directory.CreateDirectory(ConfigDir);
        foreach (var file in Directory.GetFiles(ConfigDir)) File.Delete(file);
    }

    public override void OnUpdate()
    {
        if (finished || webRequestSet.Count == 0 || webRequestSet.Any(r => !r.IsDone)) return;
        foreach (var request in webRequestSet)
        {
            if (saveConfigSet.Contains(request)) continue;
            if (request.IsDownloadComplete)
            {
                // Marked before saving, so a write that fails is counted once and not tried again.
                saveConfigSet.Add(request);
                Save(request);
            }
            else if (!string.IsNullOrEmpty(request.Error))
            {
                saveConfigSet.Add(request);
                failedFiles++;
                Log.Error(string.Format("SaveConfig: webRequest发生错误:{0}|{1}", LogText.Redact(request.Url), request.Error));
            }
        }
        // With three entries of which one is refused, the set holds the manifest and two files. If
        // all three are saved the counts match at 3, yet failedFiles is 1 and the run fails.
        if (saveConfigSet.Count != webRequestSet.Count) return;
        finished = true;
        // A file that did not arrive or could not be saved leaves the tables incomplete: that is no success.
        if (failedFiles > 0) RaiseFailed();
        else ChangeTo<PatchDoneNode>();
    }

    private void Save(WebFile request)
    {
        try
        {
            // For "a/b/c.txt" the loop creates Config/a and then Config/a/b, and the file goes to
            // Config/a/b/c.txt. An entry without "/" skips the loop and lands directly in Config.
            var parts = entryOf[request].Split('/');
            sb.Clear();
            for (var i = 0; i < parts.Length - 1; i++)
            {
                sb.Append('/').Append(parts[i]);
                if (!Directory.Exists(ConfigDir + sb)) Directory.CreateDirectory(ConfigDir + sb);
            }
            var path = ConfigDir + sb + "/" + parts[^1];
            EnsureInside(path);
            File.WriteAllText(path, request.Text);
            Log.Info("SaveConfigDir: " + path);
        }
        catch (Exception ex)
        {
            // The exception ends here, so the remaining files are still written.
            failedFiles++;
            Log.Error(string.Format("SaveConfig: 保存配置文件错误: {0}", ex.Message));
        }
    }

    private void EnsureInside(string path)
    {
        // Without the trailing separator, a sibling such as Config2/x would pass the prefix test.
        var root = Path.GetFullPath(ConfigDir) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal))
            throw new IOException("path leaves the config folder: " + path);
    }

    public override void OnExit()
    {
        sb.Clear();
        // Disposed only on leaving, because Save reads the text of each request late, after the
        // whole batch is done.
        foreach (var request in webRequestSet) request.Dispose();
        webRequestSet.Clear();
        entryOf.Clear();
    }
}
