namespace Kiln.Packages;

/// <summary>One progress report: counts and bytes over the whole download.</summary>
public readonly record struct DownloadProgress(int TotalCount, int FinishedCount, long TotalBytes, long FinishedBytes);
