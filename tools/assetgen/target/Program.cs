using Sleight.Vision;

// Writes the AR datasets of the tricks: each the feature database of the printed target sheet and its
// description, under the names the tricks know the sheet by. Usage: TargetData <dataset folder>
// With --video FILE it films the sheet instead (for `sleight --camera FILE`).
if (args.Length == 2 && args[0] == "--video")
{
    TargetVideo.Write(args[1]);
    Console.WriteLine($"video of the target written to {args[1]}");
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: TargetData <dataset folder>   (assets/StreamingAssets/SheetTracker)\n       TargetData --video FILE.avi");
    return 2;
}
var folder = args[0];
Directory.CreateDirectory(folder);
var features = TargetFeatures.OfSheet();
(string Dataset, string[] Targets)[] datasets =
[
    ("quillmoor_Aces_2018", ["aces_sheet"]),
    ("quillmoor_Boxes", ["chest_sheet", "scifi_sheet"]),
    ("quillmoor_Boxes_Demo", ["demo_sheet"]),
];
foreach (var (name, targets) in datasets)
{
    features.WriteDataset(Path.Combine(folder, name + ".dat"), Path.Combine(folder, name + ".xml"), targets);
    Console.WriteLine($"{name}: {string.Join(", ", targets)} ({features.Points.Length} features)");
}
return 0;
