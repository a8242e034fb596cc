namespace Scripts.Runtime.Tests.Boot;

/// <summary>For a behaviour that the root user does not see, such as a folder without write access.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (Environment.IsPrivilegedProcess) Skip = "runs as root, where a read-only folder is still writable";
    }
}
