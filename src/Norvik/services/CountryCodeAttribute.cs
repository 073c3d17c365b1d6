namespace Norvik.Utils;

/// <summary>Marks a text field that holds an ad region; an editor offers <see cref="Countries"/> as its choices.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class CountryCodeAttribute : Attribute
{
    /// <summary>Russia and the rest of the world, as the ads manager names its regions.</summary>
    public static readonly string[] Countries = { "Rusia", "Resto" };
}
