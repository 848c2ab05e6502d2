/// <summary>A script class outside any namespace.</summary>
public class Outside : Velkor.Core.VkBehaviour
{
    public int i;
}
