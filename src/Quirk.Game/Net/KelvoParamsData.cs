namespace Quirk.Game.Net;

/// <summary>The parameter service's answer, and the cached copy of it.</summary>
public sealed class KelvoParamsData
{
    public int code;
    public int dataCount;
    public string message = "";
    public List<KelvoParamUnit> dataList = new();
}
