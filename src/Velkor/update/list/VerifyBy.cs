namespace zarn;

/// <summary>How a file already on the device is judged current against a version-list record.</summary>
public enum VerifyBy
{
    /// <summary>Its length matches.</summary>
    Size = 0,

    /// <summary>Its length and its hash match.</summary>
    Hash = 1,
}
