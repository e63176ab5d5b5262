using System.Collections;
using Sleight.Platform;

namespace Sleight.App.Tricks.ArBox;

/// <summary>
/// Copies one AR dataset (its database and its description) from the read-only packaged assets into
/// the app's data folder, where the tracker opens its datasets as ordinary files. Both files are copied
/// afresh on every scene start, the database first.
/// </summary>
public abstract class ObbExtractor : Component
{
    /// <summary>The tracker's dataset folder, between the base folder and the file name.</summary>
    public const string DatasetFolder = SheetTracker.TrackerName;

    /// <summary>The packaged assets (streaming assets); the app's assets folder when empty.</summary>
    public string SourceRoot = "";
    /// <summary>The persistent data folder; the app's data folder when empty.</summary>
    public string TargetRoot = "";

    /// <summary>The dataset's two files in copy order (database first).</summary>
    public abstract string[] Files { get; }

    /// <summary>True once both files have been through; tests and the tracker read it.</summary>
    public bool Done { get; private set; }

    public override void Start()
    {
        if (SourceRoot.Length == 0) SourceRoot = Path.Combine(SleightApp.OptionsOf(Engine).AssetsDir, "StreamingAssets");
        if (TargetRoot.Length == 0) TargetRoot = SleightApp.OptionsOf(Engine).DataDir;
        StartCoroutine(ExtractObbDatasets());
    }

    /// <summary>The path of a dataset file under a base folder; null for a name that would leave the folder.</summary>
    public static string? DatasetPath(string root, string fileName)
    {
        // The names are the app's own, but a path is only ever built from a bare file name.
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName is "." or "..") return null;
        return Path.Combine(root, DatasetFolder, fileName);
    }

    public IEnumerator ExtractObbDatasets()
    {
        foreach (var name in Files)
        {
            var source = DatasetPath(SourceRoot, name);
            var target = DatasetPath(TargetRoot, name);
            if (source == null || target == null)
            {
                Log.Warning($"dataset file name refused: {name}");
                continue;
            }
            try { Directory.CreateDirectory(Path.GetDirectoryName(target)!); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"dataset folder not made for {target}: {ex.Message}");
            }
            var www = AssetRead.Start(source);
            yield return www;
            Save(www, target);
            yield return WaitForEndOfFrame.Instance;
        }
        Done = true;
    }

    /// <summary>
    /// Writes what the read delivered over the target. A read that failed, or delivered nothing, writes
    /// nothing: no dataset is empty, and a good copy from an earlier start must not become one.
    /// </summary>
    public void Save(AssetRead www, string outputPath)
    {
        if (www.Error.Length > 0)
        {
            Log.Warning($"packaged dataset file not read ({www.Error}); keeping {outputPath} as it is");
        }
        else if (www.Bytes.Length == 0)
        {
            Log.Warning($"packaged dataset file is empty; keeping {outputPath} as it is");
        }
        else
        {
            // Written beside the target and moved over it, so a failed write leaves the old copy whole.
            var temp = outputPath + ".part";
            try
            {
                File.WriteAllBytes(temp, www.Bytes);
                File.Move(temp, outputPath, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"dataset file not written to {outputPath}: {ex.Message}");
                try { File.Delete(temp); } catch (Exception dx) when (dx is IOException or UnauthorizedAccessException) { }
            }
        }
        if (File.Exists(outputPath)) Log.Info("File successfully saved at: " + outputPath);
        else Log.Info("Failure!! - File does not exist at: " + outputPath);
    }
}

// Not placed by any scene of this app; kept with its tests.
public sealed class ObbExtractor_Aces : ObbExtractor
{
    private static readonly string[] Names = ["quillmoor_Aces_2018.dat", "quillmoor_Aces_2018.xml"];
    public override string[] Files => Names;
}

public sealed class ObbExtractor_Boxes : ObbExtractor
{
    private static readonly string[] Names = ["quillmoor_Boxes.dat", "quillmoor_Boxes.xml"];
    public override string[] Files => Names;
}

public sealed class ObbExtractor_Boxes_Demo : ObbExtractor
{
    private static readonly string[] Names = ["quillmoor_Boxes_Demo.dat", "quillmoor_Boxes_Demo.xml"];
    public override string[] Files => Names;
}

/// <summary>
/// The loader's read of a packaged file: runs off the main thread, and a routine waits for it. It ends
/// with the bytes, or with an error and no bytes.
/// </summary>
public sealed class AssetRead : IAsyncWait
{
    private readonly Task<byte[]> _task;

    private AssetRead(Task<byte[]> task) => _task = task;

    public static AssetRead Start(string path) => new(Task.Run(() => File.ReadAllBytes(path)));

    public bool IsDone => _task.IsCompleted;

    public byte[] Bytes => _task.IsCompletedSuccessfully ? _task.Result : [];

    /// <summary>Empty when the read succeeded.</summary>
    public string Error => !_task.IsCompleted ? "not finished"
        : _task.IsCompletedSuccessfully ? ""
        : _task.Exception?.GetBaseException().Message ?? "cancelled";
}
