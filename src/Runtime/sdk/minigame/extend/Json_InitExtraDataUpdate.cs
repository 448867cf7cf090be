/// <summary>The SDK's initial extra data, for the game code.</summary>
public class Json_InitExtraDataUpdate
{
    public string? res_cdn;
    public string? res_version;
    public string? res_pre_list;
    public string? debug;

    public Json_InitExtraDataUpdate(string? res_cdn, string? res_version, string? res_pre_list, string? debug)
    {
        this.res_cdn = res_cdn;
        this.res_version = res_version;
        this.res_pre_list = res_pre_list;
        this.debug = debug;
    }
}
