namespace NetWork;

/// <summary>One page script of a checkout, with the part of the page address that selects it.</summary>
public class JavaScript
{
    public string? sub_string;
    public string? script;
}
