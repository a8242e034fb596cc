namespace DataCenterSystem.EasySave3;

public partial class MemoryCache_Com
{
    /// <summary>The metadata record of one value, stored under the value's key followed by "_meta".</summary>
    protected class CacheMeta
    {
        /// <summary>Creation, in local wall-clock ticks.</summary>
        public long timestamp;
        /// <summary>Last write or read, in local wall-clock ticks.</summary>
        public long lastAccess;
        public float sizeKB;
        public bool autoClear;
    }
}
