namespace zarn;

/// <summary>What may interrupt the update while it runs.</summary>
enum Interruption
{
    /// <summary>The app lost or regained the focus.</summary>
    Focus,

    /// <summary>The network went away or came back.</summary>
    Network,
}
