namespace PinballArcade.Reliability.Tests.Support;

/// <summary>A tmpfs of 256 KiB mounted for one test, which can be made read-only or full.</summary>
internal sealed class Tmpfs : IDisposable
{
    private Tmpfs(string directory) => Directory = directory;

    public string Directory { get; }

    private string Filler => Path.Combine(Directory, "filler");

    /// <summary>Why no tmpfs can be had here, or null when one can.</summary>
    public static string? Unavailable()
    {
        using var probe = Mount();
        return probe == null ? "no tmpfs can be mounted here (the test needs root and mount)" : null;
    }

    public static Tmpfs? Mount()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pinball-tmpfs", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        if (Command("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", dir))
        {
            return new Tmpfs(dir);
        }

        System.IO.Directory.Delete(dir);
        return null;
    }

    public void Obstruct(string fault)
    {
        if (fault == "read-only")
        {
            Assert.True(Command("mount", "-o", "remount,ro", Directory), "remount read-only");
            return;
        }

        using var stream = new FileStream(Filler, FileMode.Create, FileAccess.Write);
        var page = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(page);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full to the last page.
        }
    }

    public void Clear()
    {
        Assert.True(Command("mount", "-o", "remount,rw", Directory), "remount read-write");
        if (File.Exists(Filler))
        {
            File.Delete(Filler);
        }
    }

    public void Dispose()
    {
        Command("umount", Directory);
        System.IO.Directory.Delete(Directory, recursive: true);
    }

    private static bool Command(string name, params string[] args)
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(name, args);
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A table of tests that need a tmpfs: skipped, with the reason, where none can be mounted.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (Tmpfs.Unavailable() is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A test that needs a tmpfs: skipped, with the reason, where none can be mounted.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.Unavailable() is { } reason)
        {
            Skip = reason;
        }
    }
}
