using System.CommandLine;

namespace Quorvale.Engine.CommandLines;

/// <summary>
/// An option that says in help what its value looks like ("--frames N") and what it is when not
/// given, in words ("60 with --screenshot", "the user's data folder"), so every option's default
/// shows in --help, also where it is not a constant.
/// </summary>
public sealed class CliOption<T> : Option<T>, IDocumentedOption
{
    public CliOption(string name, string? valueName, string description, string defaultText) : base(name)
    {
        ValueName = valueName;
        DefaultText = defaultText;
        Description = description;
        if (valueName != null) HelpName = valueName;
    }

    /// <summary>What the value looks like, or null for a switch that takes none.</summary>
    public string? ValueName { get; }

    /// <summary>The value when the option is not given, as help shows it.</summary>
    public string DefaultText { get; }
}

/// <summary>What help says of an option beyond its name and description.</summary>
public interface IDocumentedOption
{
    string? ValueName { get; }
    string DefaultText { get; }
}

/// <summary>Makes the options of the game's command lines, each with its value checked as it is read.</summary>
public static class CliOptions
{
    /// <summary>A switch: off unless given.</summary>
    public static CliOption<bool> Flag(string name, string description) =>
        new(name, null, description, "off") { Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option with one value, read by <paramref name="parse"/>, which throws
    /// <see cref="FormatException"/> with the reason when the text is not a value (the reason is
    /// then the command line's one error line); <paramref name="fallback"/> when it is not given.
    /// </summary>
    public static CliOption<T> Value<T>(string name, string valueName, string description, string defaultText,
        Func<string, T> parse, T fallback = default!)
    {
        var option = new CliOption<T>(name, valueName, description, defaultText)
        {
            Arity = ArgumentArity.ExactlyOne,
            DefaultValueFactory = _ => fallback,
        };
        option.CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            try
            {
                return parse(text);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                result.AddError($"{name}: {e.Message}");
                return fallback;
            }
        };
        return option;
    }

    /// <summary>A text value that must be given (a default would count as given).</summary>
    public static CliOption<string> RequiredText(string name, string valueName, string description) =>
        new(name, valueName, description, "none") { Arity = ArgumentArity.ExactlyOne, Required = true };

    /// <summary>A text value taken as given.</summary>
    public static CliOption<string?> Text(string name, string valueName, string description, string defaultText) =>
        Value<string?>(name, valueName, description, defaultText, text => text);
}
