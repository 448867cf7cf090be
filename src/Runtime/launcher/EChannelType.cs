/// <summary>The publisher channel a debug build pretends to run in.</summary>
public enum EChannelType
{
    None = 0,
    Test_PC = 1,
    Test_Android = 2,
    Test_IOS = 3,
    Zarn_WeChat = 1244,
    Zarn_Android = 1341,
    Zarn_IOS = 1342,
    Zarn_H5 = 1343,
}
