using BenchmarkDotNet.Attributes;
using Emberwake.Game.Content;
using Emberwake.Host;

namespace Emberwake.Bench;

/// <summary>
/// The content pipeline on the real content, with the YAML files already parsed (as on every load
/// after the first): compiling and building every template into a fresh host, and the whole
/// content check with its reference pass, media and transitions.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ContentBenchmarks
{
    private readonly string root = ContentFolder.Find();

    [GlobalSetup]
    public void Setup() => ContentCheck.Run(root);

    [Benchmark]
    public int BuildEveryTemplate()
    {
        var host = new HeadlessHost().Host;
        var library = new ContentLibrary(host, root);
        int objects = 0;
        foreach (var name in library.TemplateNames.ToList())
        {
            objects += library.GetTemplate(name)?.Build(host).SelfAndDescendants().Count() ?? 0;
        }
        return objects;
    }

    [Benchmark]
    public int CheckContent() => ContentCheck.Run(root).Count;
}
