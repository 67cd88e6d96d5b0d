using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>The dropdown operation scripts use to add options one at a time (called on the dropdown: <c>dropdown:AddOption(option)</c>).</summary>
public static class DropdownExtension
{
    public static void AddOption(this Dropdown dropdown, Dropdown.OptionData optionData)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        ArgumentNullException.ThrowIfNull(optionData);
        dropdown.options.Add(optionData);
    }
}
