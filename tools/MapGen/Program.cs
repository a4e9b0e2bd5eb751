using Emberwake.Tools.MapGen;

// Usage: MapGen <repo-root>
//        MapGen --render <map.tmj> <out.png> [--scale N] [--grid]
try
{
    if (args.Length > 0 && args[0] == "--render")
    {
        return Renderer.Run(args[1..]);
    }
    return Generator.Run(Path.GetFullPath(args.Length > 0 ? args[0] : "."));
}
catch (MapSourceException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
