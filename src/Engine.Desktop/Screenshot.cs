using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Saves the last drawn frame as a PNG picture, and checks that a saved picture is not blank.</summary>
public static unsafe class Screenshot
{
    /// <summary>Reads the window's pixels (call after the frame was drawn) and writes a PNG to any path.</summary>
    public static void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            var fileType = ".png\0"u8;
            byte* data;
            fixed (byte* type = fileType)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data is null || size <= 0)
            {
                throw new IOException("The frame could not be encoded as PNG.");
            }

            try
            {
                var directory = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(directory))
                {
                    Directory.CreateDirectory(directory);
                }

                File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size));
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The number of distinct colours in a picture file (counting stops at the limit); 0 when it cannot be read.</summary>
    public static int CountColors(string path, int limit = 1024)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            return 0;
        }

        var colors = Raylib.LoadImageColors(image);
        try
        {
            var seen = new HashSet<int>();
            var count = image.Width * image.Height;
            for (var i = 0; i < count && seen.Count < limit; i++)
            {
                var c = colors[i];
                seen.Add(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
            }

            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
