namespace Lumaron.Module;

/// <summary>Copies a folder tree into a fresh destination, leaving out the editor's ".meta" files.</summary>
public static class DirectoryCopy
{
    public const string MissingSourceMessage = "Source directory does not exist or could not be found: ";

    /// <summary>Most files one copy takes: a scene's development folder holds a few dozen.</summary>
    public const int MaxFiles = 2000;
    /// <summary>Most bytes one copy takes.</summary>
    public const long MaxBytes = 512L << 20;

    /// <summary>
    /// Replaces <paramref name="destDirName"/> with a copy of <paramref name="sourceDirName"/>; every
    /// file whose full path contains ".meta" is left out, so are the files of a ".meta" folder.
    /// Symbolic links are left out too. A tree of more than <see cref="MaxFiles"/> files or
    /// <see cref="MaxBytes"/> bytes, or one holding anything but regular files and folders, is
    /// refused before anything is deleted or copied.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The source folder does not exist.</exception>
    /// <exception cref="IOException">The tree is over a limit or holds a device or FIFO; or the copy failed (no space, no rights).</exception>
    public static void Copy(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var dir = new DirectoryInfo(sourceDirName);
        if (!dir.Exists) throw new DirectoryNotFoundException(MissingSourceMessage + sourceDirName);

        var files = new List<(FileInfo file, string relative)>();
        var folders = new List<string> { "" };
        long bytes = 0;
        Collect(dir, "", copySubDirs, files, folders, ref bytes);

        // A stale copy must not keep files the source no longer has.
        if (Directory.Exists(destDirName)) Directory.Delete(destDirName, recursive: true);
        foreach (var folder in folders) Directory.CreateDirectory(Path.Combine(destDirName, folder));
        foreach (var (file, relative) in files) file.CopyTo(Path.Combine(destDirName, relative), overwrite: false);
    }

    private static void Collect(DirectoryInfo dir, string relative, bool subDirs, List<(FileInfo, string)> files, List<string> folders, ref long bytes)
    {
        foreach (var file in dir.GetFiles())
        {
            if (file.FullName.Contains(".meta", StringComparison.Ordinal) || file.LinkTarget != null) continue;
            // A device or FIFO would make the copy endless or block it for good.
            if (!Lumaron.Engine.IO.LocalFile.TryCheck(file.FullName, MaxBytes, out var refused))
                throw new IOException($"cannot copy '{file.FullName}': {refused}");
            bytes += file.Length;
            if (files.Count + 1 > MaxFiles) throw new IOException($"'{dir.FullName}' holds more than {MaxFiles} files, the most a folder copy takes");
            if (bytes > MaxBytes) throw new IOException($"'{dir.FullName}' holds more than {MaxBytes >> 20} MiB, the most a folder copy takes");
            files.Add((file, Path.Combine(relative, file.Name)));
        }
        if (!subDirs) return;
        foreach (var sub in dir.GetDirectories())
        {
            if (sub.LinkTarget != null) continue;
            var path = Path.Combine(relative, sub.Name);
            folders.Add(path);
            Collect(sub, path, true, files, folders, ref bytes);
        }
    }
}
