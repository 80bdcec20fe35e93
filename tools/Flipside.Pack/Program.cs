using Flipside.Game.Art;
using Flipside.Platform;

// flipside-pack icon OUT.png [SIZE]         the program's icon as a PNG (256 px unless told otherwise)
// flipside-pack check-shot SHOT.png W H     fails unless a screenshot is W × H and shows a real picture
switch (args)
{
    case ["icon", var path, ..]:
    {
        int size = args.Length > 2 && int.TryParse(args[2], out int s) && s is >= 16 and <= 1024 ? s : 256;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngWriter.Encode(AppIcon.Render(size)));
        return 0;
    }
    case ["check-shot", var path, var w, var h]:
    {
        PixelBuffer shot;
        try { shot = PngReader.Load(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"check-shot: {path} could not be read: {e.Message}");
            return 1;
        }
        var colours = new HashSet<int>();
        for (int i = 0; i + 3 < shot.Rgba.Length; i += 4 * 7)
            colours.Add(shot.Rgba[i] << 16 | shot.Rgba[i + 1] << 8 | shot.Rgba[i + 2]);
        bool sized = shot.Width.ToString() == w && shot.Height.ToString() == h;
        Console.WriteLine($"check-shot: {path} {shot.Width}x{shot.Height}, {colours.Count} colours");
        // A blank or failed frame has one or two colours; a drawn screen has hundreds.
        return sized && colours.Count >= 64 ? 0 : 1;
    }
    default:
        Console.Error.WriteLine("usage: flipside-pack icon OUT.png [SIZE] | check-shot SHOT.png WIDTH HEIGHT");
        return 2;
}
