/// <summary>One row of a text table: the text's id and its translations, indexed by language.</summary>
public sealed class LocalizationTextRow
{
    public string key = "";
    public string[] translates = [];
}
