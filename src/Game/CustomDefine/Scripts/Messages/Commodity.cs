namespace NetWork;

/// <summary>One coin pack being bought. Member names are the game server's JSON keys, spelling included.</summary>
public class Commodity
{
    /// <summary>Pack id; sent as "charge_id".</summary>
    public int id;
    public string? type;
    /// <summary>Price in US dollars.</summary>
    public double amount;
    /// <summary>Extra values by key; "2" holds the coin count.</summary>
    public Dictionary<string, double>? extra_items;
    /// <summary>Coin count of the pack.</summary>
    public int posision;
    public int? first_buy;
    public string? productId;
    public string? productType;
    /// <summary>Above 0: use the channel recommendation.</summary>
    public int extra_recommend;

    public bool IsFirstBuy => first_buy > 0;
    public int UseChannelRecommend => extra_recommend > 0 ? 1 : 0;
    public double RewardCash => Extra("1");
    public double RewardDiamond => Extra("2");
    public double StartTime => Extra("start_time");
    public int PackId => (int)Extra("pack_id");
    public int CardNum => (int)Extra("card_number");

    // A pack from an older server may lack the map or a key: both read as 0.
    double Extra(string key) => extra_items != null && extra_items.TryGetValue(key, out var v) ? v : 0;
}
