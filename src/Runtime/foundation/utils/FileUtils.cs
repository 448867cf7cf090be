using FoundationLog = VAzir.Log.Log;

namespace VAzir.Utils;

/// <summary>File reads, listings and copies that log and return null rather than fail.</summary>
public static class FileUtils
{
    public static byte[]? ReadAllBytes(string filePath)
    {
        try
        {
            return File.ReadAllBytes(filePath);
        }
        catch (Exception e)
        {
            FoundationLog.Error("ReadAllBytes error", e);
            return null;
        }
    }

    /// <summary>The whole file as text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string? ReadAllText(string filePath)
    {
        try
        {
            return File.ReadAllText(filePath);
        }
        catch (Exception e)
        {
            FoundationLog.Error("ReadAllText error", e);
            return null;
        }
    }

    public static string[]? ReadAllLines(string filePath)
    {
        try
        {
            return File.ReadAllLines(filePath);
        }
        catch (Exception e)
        {
            FoundationLog.Error("ReadAllLines error", e);
            return null;
        }
    }

    /// <summary>The files matching the pattern, in the directory alone or in all its subdirectories too.</summary>
    public static string[]? GetFiles(string dirPath, string searchPattern, SearchOption searchOption)
    {
        if (!Directory.Exists(dirPath))
        {
            FoundationLog.Error("文件夹不存在", dirPath);
            return null;
        }
        return Directory.GetFiles(dirPath, searchPattern, searchOption);
    }

    /// <summary>The subdirectories (one level) matching the pattern.</summary>
    public static string[]? GetDirs(string dirPath, string searchPattern)
    {
        if (!Directory.Exists(dirPath))
        {
            FoundationLog.Error("文件夹不存在", dirPath);
            return null;
        }
        return Directory.GetDirectories(dirPath, searchPattern, SearchOption.TopDirectoryOnly);
    }

    /// <summary>Creates the directory with its missing parents.</summary>
    public static void CreateDir(string dirPath)
    {
        if (!Directory.Exists(dirPath))
            Directory.CreateDirectory(dirPath);
    }

    /// <summary>Copies the file to <paramref name="destPath"/>/<paramref name="destFileName"/>, creating the folder and
    /// overwriting; a missing source is logged as a warning.</summary>
    public static void CopyFile(string sourceFilePath, string destPath, string destFileName)
    {
        if (!File.Exists(sourceFilePath))
        {
            FoundationLog.Warning("源文件不存在", sourceFilePath);
            return;
        }
        CreateDir(destPath);
        File.Copy(sourceFilePath, destPath + "/" + destFileName, true);
    }

    /// <summary>As <see cref="CopyFile(string, string, string)"/>; a missing source is ignored.</summary>
    public static void CopyFile(FileInfo sourceFile, string destPath, string destFileName)
    {
        ArgumentNullException.ThrowIfNull(sourceFile);
        sourceFile.Refresh();
        if (!sourceFile.Exists)
            return;
        CreateDir(destPath);
        sourceFile.CopyTo(destPath + "/" + destFileName, true);
    }
}
