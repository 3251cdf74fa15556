namespace Quellmoor.Platform;

/// <summary>The notification part of a pushed message.</summary>
public sealed class PushNotification
{
    public string? Title { get; init; }
    public string? Body { get; init; }
    /// <summary>The channel the notification is shown in, where the platform has channels.</summary>
    public string? ChannelId { get; init; }
}

/// <summary>A message the messaging service delivered.</summary>
public sealed class PushMessage
{
    public PushNotification? Notification { get; init; }
    public string? From { get; init; }
    public string? Link { get; init; }
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

/// <summary>A failure the messaging service reports with its own error code.</summary>
public sealed class MessagingException(int errorCode, string message) : Exception(message)
{
    public int ErrorCode { get; } = errorCode;
}

/// <summary>The messaging service. Its events may arrive on any thread.</summary>
public interface IMessagingSdk
{
    event Action<PushMessage>? MessageReceived;
    /// <summary>The installation's messaging token; raised to each new listener once the service knows it.</summary>
    event Action<string>? TokenReceived;
    /// <summary>Asks the player to allow notifications.</summary>
    Task RequestPermissionAsync();
}
