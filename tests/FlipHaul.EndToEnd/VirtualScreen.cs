using System.Runtime.InteropServices;
using TestSupport.Processes;

namespace FlipHaul.EndToEnd;

/// <summary>An X virtual screen (Xvfb) of 1280 × 720 on a display number it picks itself; disposing stops it.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly ChildProcess _process;

    private VirtualScreen(ChildProcess process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The value for DISPLAY, for example ":3".</summary>
    public string Display { get; }

    /// <summary>
    /// What this machine lacks to show the games on a virtual screen (Xvfb on the path, the GL
    /// library the game draws with), said once in words a person can act on; null when nothing.
    /// </summary>
    public static string? MissingPrerequisite()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        if (!path.Any(dir => File.Exists(Path.Combine(dir, "Xvfb"))))
        {
            return "no virtual screen: Xvfb is not on the path (Debian packages xvfb xauth)";
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "no OpenGL: libGL.so.1 does not load (Debian packages libgl1 libglx-mesa0 libgl1-mesa-dri)";
        }

        NativeLibrary.Free(gl);
        return null;
    }

    public static VirtualScreen Start(string folder, string name)
    {
        // "-displayfd 1": Xvfb picks a free display and writes its number on its output once it listens.
        ChildProcess process;
        try
        {
            process = new ChildProcess(new ChildProcessStart(name + " screen", "Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            {
                WorkingDirectory = folder,
                OutputFile = Path.Combine(folder, name + "-xvfb.log"),
            });
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The virtual screen needs Xvfb (Debian package xvfb): " + e.Message, e);
        }

        try
        {
            return new VirtualScreen(process, ":" + process.WaitForLine(@"^\d+$", TimeSpan.FromSeconds(60)).Value);
        }
        catch (TimeoutException e)
        {
            process.Dispose();
            throw new InvalidOperationException($"The virtual screen for {name} did not start (Xvfb, Debian package xvfb, is needed): {e.Message}", e);
        }
    }

    public void Dispose() => _process.Dispose();
}
