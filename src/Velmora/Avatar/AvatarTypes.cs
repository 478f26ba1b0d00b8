/// <summary>Dress slots. Only Headwear, Hair, Hat and Suit have parts; the others are accepted and refused.</summary>
public enum AvatarNodeType
{
    None = 0,
    Shirt = 1,
    Pants = 2,
    Headwear = 3,
    Hair = 4,
    Hat = 5,
    Shoes = 6,
    Socks = 7,
    Glasses = 8,
    Bag = 9,
    Lentigo = 10,
    Eye = 11,
    Eyebrow = 12,
    Eyelash = 13,
    Eyeshadow = 14,
    Facetype = 15,
    Suit = 16,
}

/// <summary>Avatar kind: Normal switches the parts' spring bones off, SpringBone hooks them onto the body.</summary>
public enum AvatarMainType
{
    Normal = 0,
    SpringBone = 1,
}

/// <summary>Colour properties of a dress record.</summary>
public enum AvatarNodeColor
{
    None = 0,
    HairColor = 1,
}

/// <summary>What an <c>AvatarColor</c> colours.</summary>
public enum ColorType
{
    Body = 0,
    Hair = 1,
}
