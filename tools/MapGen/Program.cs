using Emberwake.Tools.MapGen;

// Usage: MapGen <source.map> <new-map.tmj>
//        MapGen --render <map.tmj> <out.png> [--scale N] [--grid]
try
{
    if (args.Length > 0 && args[0] == "--render")
    {
        return Renderer.Run(args[1..]);
    }
    if (args.Length != 2)
    {
        Console.Error.WriteLine("usage: MapGen SOURCE.map NEW-MAP.tmj   or   MapGen --render MAP.tmj OUT.png [--scale N] [--grid]");
        return 2;
    }
    return Generator.Run(args[0], args[1]);
}
catch (MapSourceException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
