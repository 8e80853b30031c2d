using System.Diagnostics;

namespace FlipHaul.Tests.Services;

/// <summary>
/// A real file system of a few hundred kilobytes (a tmpfs mounted for the test and removed after),
/// so a test can fill it and see what the game does on a full disk. Mounting needs Linux and the
/// right to mount; elsewhere the test is skipped.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private const string FillName = "zz-fill";

    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    public static SmallDisk Mount(int kilobytes)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a small disk is a tmpfs mount, which needs Linux");
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-smalldisk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var mounted = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=700", "tmpfs", folder);
        if (!mounted)
        {
            Directory.Delete(folder);
        }

        Skip.IfNot(mounted, "this user may not mount a small tmpfs");
        return new SmallDisk(folder);
    }

    /// <summary>Takes every free byte with one file.</summary>
    public void Fill()
    {
        var buffer = new byte[4096];
        using var stream = new FileStream(Path.Combine(Folder, FillName), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                stream.Write(buffer);
            }
        }
        catch (IOException)
        {
            // Full: that is the point.
        }
    }

    public void Free() => File.Delete(Path.Combine(Folder, FillName));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Run("umount", Folder) || Run("umount", "-l", Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
