using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Orin;

public partial class FTPClient
{
    /// <summary>One entry of a Unix-style directory listing.</summary>
    public partial class FileOrListDetail
    {
        /// <summary>A Unix-style listing line: type, permissions (setuid, setgid and sticky letters included), links,
        /// owner and group, size, date with time or year, name.</summary>
        public const string ListPattern =
            @"^([d-])([rwxst-]{3}){3}\s+\d{1,}\s+.*?(\d{1,})\s+(\w+\s+\d{1,2}\s+(?:\d{4})?)(\d{1,2}:\d{2})?\s+(.+?)\s?$";

        /// <summary>Ignore case, multi-line, compiled and ignore pattern whitespace.</summary>
        public const RegexOptions ListOptions = (RegexOptions)43;

        private readonly FTPClient client;
        private readonly string relativePath;

        /// <exception cref="FormatException">The line is not a Unix-style file or directory entry.</exception>
        internal FileOrListDetail(FTPClient client, string relativePath, string line)
        {
            this.client = client;
            this.relativePath = relativePath;
            var match = ListRegex().Match(line);
            IsDirectory = match.Groups[1].Value == "d";
            IsFile = !IsDirectory;
            Permissions = match.Groups[2].Value;
            Size = long.Parse(match.Groups[3].Value, NumberStyles.None, CultureInfo.InvariantCulture);
            LastModifedTime = match.Groups[4].Value + " " + match.Groups[5].Value;
            Name = match.Groups[6].Value;
        }

        public string Name { get; private set; }

        public bool IsDirectory { get; private set; }

        public bool IsFile { get; private set; }

        /// <summary>The last of the three permission triplets (for "rwxr-xr-x", "r-x").</summary>
        public string Permissions { get; private set; }

        public long Size { get; private set; }

        /// <summary>The date and the time or year as the server wrote them, joined by a blank.</summary>
        public string LastModifedTime { get; private set; }

        /// <summary>The entry's full server URL.</summary>
        public string Url => client.GetServerPath(relativePath) + Name;

        /// <summary>The entry's path relative to the client's root.</summary>
        public string RelatviePath => relativePath + Name;

        /// <summary>The entry's modification time from the server (MDTM).</summary>
        public DateTime GetLastModifedTime() => client.GetDateTimestamp(relativePath + Name);

        [GeneratedRegex(ListPattern, ListOptions)]
        private static partial Regex ListRegex();
    }
}
