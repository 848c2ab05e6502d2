/// <summary>The user's choice in a message box.</summary>
public enum EventId
{
    Ok = 0,
    No = 1,
}
