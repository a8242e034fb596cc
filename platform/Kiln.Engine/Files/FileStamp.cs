namespace Kiln.Engine;

/// <summary>What identifies a written file afterwards: its length and last write time (a rename keeps both).</summary>
public readonly record struct FileStamp(long Length, DateTime LastWriteUtc);
