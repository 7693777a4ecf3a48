namespace Lumaron.Module;

/// <summary>Copies a folder tree into a fresh destination, leaving out the editor's ".meta" files.</summary>
public static class DirectoryCopy
{
    public const string MissingSourceMessage = "Source directory does not exist or could not be found: ";

    /// <summary>
    /// Replaces <paramref name="destDirName"/> with a copy of <paramref name="sourceDirName"/>; every
    /// file whose full path contains ".meta" is left out, so are the files of a ".meta" folder.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The source folder does not exist.</exception>
    public static void Copy(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var dir = new DirectoryInfo(sourceDirName);
        if (!dir.Exists) throw new DirectoryNotFoundException(MissingSourceMessage + sourceDirName);

        // A stale copy must not keep files the source no longer has.
        if (Directory.Exists(destDirName)) Directory.Delete(destDirName, recursive: true);
        Directory.CreateDirectory(destDirName);

        foreach (var file in dir.GetFiles())
        {
            if (file.FullName.Contains(".meta", StringComparison.Ordinal)) continue;
            file.CopyTo(Path.Combine(destDirName, file.Name), overwrite: false);
        }

        if (!copySubDirs) return;
        foreach (var sub in dir.GetDirectories())
            Copy(sub.FullName, Path.Combine(destDirName, sub.Name), copySubDirs);
    }
}
