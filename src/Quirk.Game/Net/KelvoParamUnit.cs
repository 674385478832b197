/*
 * Carries one parameter in public fields, and has a parameterless constructor so that the JSON
 * deserializer can create it.
 */
namespace Quirk.Game.Net;

/// <summary>One online parameter.</summary>
public sealed class KelvoParamUnit
{
    public string name = "";
    public string value = "";
    public string remark = "";

    public KelvoParamUnit()
    {
    }

    public KelvoParamUnit(string name, string value, string remark)
    {
        this.name = name;
        this.value = value;
        this.remark = remark;
    }
}
