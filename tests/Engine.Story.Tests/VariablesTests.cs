/*
 * Checks how CustomVariables.Expand replaces names in braces inside a text, including unknown
 * names, empty braces and braces that hold no valid name.
 */
namespace Engine.Story.Tests;

public sealed class VariablesTests
{
    [Theory]
    [InlineData("Welcome, {PlayerName}!", "Welcome, Mara!")]
    [InlineData("{PlayerName} and {Missing}.", "Mara and .")]
    [InlineData("Braces { stay } and {not a name} too", "Braces { stay } and {not a name} too")]
    [InlineData("An open { brace", "An open { brace")]
    [InlineData("{}", "{}")]
    [InlineData("No variables", "No variables")]
    public void Printed_texts_show_variables_by_name_and_leave_other_braces(string text, string expected)
    {
        var variables = new CustomVariables();
        variables.Set("PlayerName", "Mara");
        // An unknown name in valid form becomes empty text, while braces around spaces or nothing
        // are kept as written.
        Assert.Equal(expected, variables.Expand(text));
    }

    [Fact]
    public void A_value_is_shown_as_it_is_never_expanded_again()
    {
        var variables = new CustomVariables();
        variables.Set("PlayerName", "{Secret}");
        variables.Set("Secret", "x");
        // Substitution is a single pass: PlayerName yields "{Secret}", which stays literal
        // although Secret has a value.
        Assert.Equal("Hi {Secret}", variables.Expand("Hi {PlayerName}"));
    }
}
