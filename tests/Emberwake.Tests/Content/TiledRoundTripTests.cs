/*
 * Checks that saving the game's areas with the Tiled editor, as JSON or by way of XML, does not
 * change what they build. The test copies the content folder three times, lets TiledEditor re-save
 * the maps in two of the copies, then has Build load each copy and compares the snapshots area by
 * area. NeedsTiledFactAttribute decides beforehand whether the test runs on this machine.
 */
using System.Diagnostics;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

/// <summary>A test that needs the map editor on the path: skipped without it, except under CI, where it must run.</summary>
public sealed class NeedsTiledFactAttribute : FactAttribute
{
    /// <summary>
    /// Under CI a missing editor leaves Skip unset, so the test runs and fails on its first
    /// assertion instead of being passed over unseen.
    /// </summary>
    public NeedsTiledFactAttribute()
    {
        if (TiledEditor.Path == null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "the map editor (tiled) is not installed";
        }
    }
}

internal static class TiledEditor
{
    /// <summary>
    /// Looked up once, when the class is first used; null when no folder on the path holds a file
    /// named tiled. System.IO.Path is written out because this property hides the name.
    /// </summary>
    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => System.IO.Path.Combine(d, "tiled"))
        .FirstOrDefault(File.Exists);

    /// <summary>Runs the editor without a screen; false with its words when it fails.</summary>
    public static (bool Ok, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Path ?? "tiled") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // Makes Qt run without a display, which a build machine may not have.
        start.Environment["QT_QPA_PLATFORM"] = "offscreen";
        using var p = Process.Start(start)!;
        // Both streams are drained at the same time. Reading one to its end first could hang, with
        // the editor blocked on the other's full pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        bool done = p.WaitForExit(60_000);
        // ExitCode throws while the process is still running, so it is read only after the wait
        // has succeeded.
        return (done && p.ExitCode == 0, output.Result + errors);
    }
}

public sealed class TiledRoundTripTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "emberwake-roundtrip-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private string Copy(string name) => ContentCopy.Make(Path.Combine(work, name));

    /// <summary>Every area in turn, in one game: what each built, one snapshot per area.</summary>
    private static List<List<string>> Build(string root, IEnumerable<string> scenes)
    {
        // One host goes through the scenes in turn, so what an area leaves behind could show in
        // the next snapshot; the lists compare because the copies are built in the same order.
        var headless = new HeadlessHost();
        var host = new GameHost(new HostSetup { ContentRoot = root, Log = headless.Host.Log, Input = headless.Device });
        var content = GameContent.Load(host, root);
        var result = new List<List<string>>();
        foreach (var scene in scenes)
        {
            host.LoadScene(scene);
            host.Frame(1f / 60f);
            host.Frame(1f / 60f);
            result.Add(SceneSnapshot.Of(host));
        }
        Assert.Empty(content.Library.Errors.All);
        return result;
    }

    /// <summary>
    /// Every area, saved by Tiled as JSON, and as XML and back to JSON, builds the same objects,
    /// components, fields and tiles as the area itself.
    /// </summary>
    [NeedsTiledFact]
    public void Every_area_saved_by_Tiled_as_json_and_through_xml_builds_what_the_area_builds()
    {
        Assert.True(TiledEditor.Path != null, "the map editor must be installed where CI runs (apt-get install tiled)");
        var original = Copy("original");
        var json = Copy("json");
        var xml = Copy("xml");
        var manifest = GameContent.Load(new HeadlessHost().Host, original).Manifest;
        var areas = manifest.Scenes.Where(s => s.Value.EndsWith(".tmj", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(areas);
        // Areas can run side by side because each works on its own map files.
        Parallel.ForEach(areas, area =>
        {
            var jsonMap = Path.Combine(json, area.Value);
            var xmlMap = Path.Combine(xml, area.Value);
            var tmx = Path.ChangeExtension(xmlMap, ".tmx");
            // The order matters: the XML file must exist before it is turned back into JSON over
            // the copy's map.
            foreach (var (from, format, to) in new[] { (jsonMap, "json", jsonMap), (xmlMap, "tmx", tmx), (tmx, "json", xmlMap) })
            {
                var (ok, output) = TiledEditor.Run("--export-map", format, from, to);
                Assert.True(ok, $"tiled could not save {area.Value} as {format}: {output}");
            }
            File.Delete(tmx);
        });

        var names = areas.Select(a => a.Key).ToList();
        var built = Build(original, names);
        var fromJson = Build(json, names);
        var fromXml = Build(xml, names);
        for (int i = 0; i < names.Count; i++)
        {
            // Equal snapshots would mean little if they were nearly empty.
            Assert.True(built[i].Count > 100, $"{names[i]} built only {built[i].Count} lines");
            Assert.Equal(built[i], fromJson[i]);
            Assert.Equal(built[i], fromXml[i]);
        }
    }
}
