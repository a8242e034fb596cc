namespace ComponentSystem;

/// <summary>
/// 64-bit ids: <see cref="AppId"/> in bits 48-63, UTC seconds since 1970 in bits 16-47 and a process-wide
/// 16-bit counter in bits 0-15 (pre-incremented, wrapping; not reset per second).
/// </summary>
public static class IdGenerater
{
    private static ushort value;

    public static long AppId { get; set; }

    public static long GenerateId()
    {
        var s = TimeHelper.ClientNowSeconds();
        value = unchecked((ushort)(value + 1));
        var id = (AppId << 48) + (s << 16);
        return (id & ~0xFFFFL) | value;
    }

    public static int GetAppIdFromId(long id) => (int)(id >> 48);
}
