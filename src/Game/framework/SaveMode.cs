namespace Orvane.Lite.Utils;

/// <summary>What a writing operation of the save store asks for.</summary>
public enum SaveMode
{
    /// <summary>Write unless the cool-down holds the write back.</summary>
    Normal = 0,
    /// <summary>Write in any case.</summary>
    Force = 1,
    /// <summary>Change memory only; never write.</summary>
    Skip = 2,
}
