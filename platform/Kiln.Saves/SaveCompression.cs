/*
 * Chooses whether saved JSON is stored plain or gzip-compressed.
 */
namespace Kiln.Saves;

public enum SaveCompression
{
    None = 0,
    Gzip = 1,
}
