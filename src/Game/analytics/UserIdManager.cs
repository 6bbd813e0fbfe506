using Engine.Devices;
using Orvane.Lite.Utils;

namespace Orvane.Analytics;

/// <summary>The anonymous user id, kept in the "Analytics" store and derived from the device id when absent.</summary>
public class UserIdManager
{
    const string _userIdKey = "userId";

    /// <summary>Every analytics line carries the id; a longer stored one is not believed.</summary>
    public const int MaxUserIdLength = 128;

    readonly ISaveSystem? _saveSystem;

    public UserIdManager()
    {
        try
        {
            _saveSystem = new SaveSystemJson("Analytics", false, 1.0f, false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id is derived from the device, so the same one comes back once the store works again.
            Debug.LogWarning("ORVANE ANALYTICS: The user id store cannot be opened (" + e.Message + "); the id is taken from the device id");
        }
    }

    public string GetUserId()
    {
        if (_saveSystem is null) return DeviceUserId();
        string userId;
        if (_saveSystem.HasKey(_userIdKey))
        {
            // A damaged entry must not stop the start-up; the device gives the same id again.
            userId = _saveSystem.GetValue(_userIdKey, "");
            if (string.IsNullOrEmpty(userId) || userId.Length > MaxUserIdLength || userId.Any(char.IsControl))
            {
                Debug.LogWarning($"ORVANE ANALYTICS: The stored user id is unreadable (empty, over {MaxUserIdLength} characters or with control characters); it is made again from the device id");
                userId = DeviceUserId();
            }
        }
        else userId = DeviceUserId();
        try
        {
            _saveSystem.SetValue(_userIdKey, userId, SaveMode.Normal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ORVANE ANALYTICS: The user id could not be written (" + e.Message + "); analytics goes on with it");
        }
        return userId;
    }

    static string DeviceUserId() => SHA256Util.Hash(SystemInfo.deviceUniqueIdentifier);
}
