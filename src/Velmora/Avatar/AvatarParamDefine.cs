/// <summary>Names and resource paths the avatars rely on.</summary>
public static class AvatarParamDefine
{
    /// <summary>Head bone; hair, headwear and hat attach under it.</summary>
    public const string HeadParentPath = "Bip001_Head";

    /// <summary>Skeleton root bone.</summary>
    public const string Bip001Path = "Bip001";

    /// <summary>Mask material of a suit; {0} is the suit id.</summary>
    public const string DressMaskPath = "Dress/Mask/{0}_mask";

    /// <summary>Base model for every gender value except 2.</summary>
    public const string MaleModelPath = "BaseModel_Male";

    /// <summary>Base model for gender 2.</summary>
    public const string FemaleModelPath = "BaseModel_Female";

    /// <summary>Body child that carries the eyelash mesh.</summary>
    public const string EyelashPath = "eyelash";

    /// <summary>Dress-part templates; {0} is the slot name, {1} the part id.</summary>
    public const string DressPartPath = "Dress/{0}/{1}";
}
