namespace NetWork;

/// <summary>One page script of a checkout: the address part that selects the page, and the script for it.</summary>
public class JavaScript
{
    /// <summary>The address part that selects the page.</summary>
    public string? sub_string;
    /// <summary>The script for that page.</summary>
    public string? script;
}
