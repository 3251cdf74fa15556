namespace Quellmoor.Network;

/// <summary>Why an operation failed.</summary>
public enum QueryErrorType
{
    /// <summary>No network, or a transfer failed after its retries.</summary>
    Network = 0,
    /// <summary>The server answered with an HTTP error status.</summary>
    Server = 1,
    /// <summary>The response names a lowest version above the application's.</summary>
    Version = 2,
    /// <summary>The response carries an error text.</summary>
    GameLogic = 3,
}

public sealed class OperationException : Exception
{
    public const string NO_DESCRIPTION = "No Discription";

    public OperationException(QueryErrorType type, string message) : base(message) { ErrorType = type; }
    public OperationException(QueryErrorType type) : this(type, NO_DESCRIPTION) { }

    public QueryErrorType ErrorType { get; }

    public override string ToString() => string.Format("OperationException {0}: {1}", ErrorType, Message);
}
