namespace Fwk.Util;

/// <summary>One file of a manifest: its key (a path relative to the local folder), MD5 text and size, and every
/// member of its entry as text (for the log).</summary>
public sealed record ManifestEntry(string Key, string Md5, long Size, IReadOnlyList<KeyValuePair<string, string>> Members);
