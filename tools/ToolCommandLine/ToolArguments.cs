using System.CommandLine.Parsing;
using System.Globalization;

namespace ToolCommandLine;

/// <summary>
/// Parsers for the tools' options and arguments (their <c>CustomParser</c>): each returns the value as given, so the
/// tool reads it as it always did, and adds an error naming the option and the full path where the value cannot
/// serve, which the command line then refuses.
/// </summary>
public static class ToolArguments
{
    /// <summary>A file the tool reads: it must open for reading, and a text that starts with "-" is an unknown option.</summary>
    public static string? ReadableFile(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return CheckReadable(result, result.Tokens[0].Value);
    }

    /// <summary>Files the tool reads, as <see cref="ReadableFile"/>; the first that cannot serve is named.</summary>
    public static string[] ReadableFiles(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var paths = result.Tokens.Select(t => t.Value).ToArray();
        foreach (string path in paths)
        {
            if (CheckReadable(result, path) == null)
                break;
        }
        return paths;
    }

    /// <summary>A folder the tool reads: it must be there and list.</summary>
    public static string? Folder(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string token = result.Tokens[0].Value;
        if (FullPath(result, token) is not { } path)
            return null;
        if (File.Exists(path))
            return Fail(result, $"'{path}' is a file, not a folder");
        if (!Directory.Exists(path))
            return Fail(result, $"there is no folder '{path}'");
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(path).GetEnumerator();
            entries.MoveNext();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(result, $"'{path}' cannot be read: {e.Message}");
        }
        return token;
    }

    /// <summary>A folder the tool writes into, made when missing: no file may stand there.</summary>
    public static string? OutputFolder(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string token = result.Tokens[0].Value;
        if (FullPath(result, token) is not { } path)
            return null;
        return File.Exists(path) ? Fail(result, $"'{path}' is a file, not a folder") : token;
    }

    /// <summary>A file the tool writes, or makes when missing: no folder may stand there.</summary>
    public static string? OutputFile(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string token = result.Tokens[0].Value;
        if (FullPath(result, token) is not { } path)
            return null;
        return Directory.Exists(path) ? Fail(result, $"'{path}' is a folder, not a file") : token;
    }

    /// <summary>A TCP port, 1 to 65535.</summary>
    public static int Port(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string token = result.Tokens[0].Value;
        if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= ushort.MaxValue)
            return port;
        result.AddError($"{NameOf(result)} needs a port number (1 to 65535), not '{token}'.");
        return 0;
    }

    /// <summary>Adds "NAME: <paramref name="problem"/>." to <paramref name="result"/> (a system message's own full stop is not doubled); returns null.</summary>
    public static string? Fail(ArgumentResult result, string problem)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.AddError($"{NameOf(result)}: {problem.TrimEnd('.')}.");
        return null;
    }

    private static string? CheckReadable(ArgumentResult result, string token)
    {
        // The parser hands an argument every token that names no option; a file named so is given as "./-name".
        if (token.StartsWith('-'))
        {
            result.AddError($"unknown option '{token}'.");
            return null;
        }
        if (FullPath(result, token) is not { } path)
            return null;
        if (Directory.Exists(path))
            return Fail(result, $"'{path}' is a folder, not a file");
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(result, $"'{path}' cannot be read: {e.Message}");
        }
        return token;
    }

    private static string? FullPath(ArgumentResult result, string token)
    {
        try
        {
            return Path.GetFullPath(token);
        }
        catch (ArgumentException)
        {
            // An empty text, or one with a NUL.
            Fail(result, $"'{token}' is no path");
            return null;
        }
    }

    private static string NameOf(ArgumentResult result) => result.Parent is OptionResult o ? o.Option.Name : result.Argument.Name;
}
