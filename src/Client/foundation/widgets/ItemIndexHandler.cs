namespace Common;

/// <summary>Takes one int: an index of a list, a tab or a table row.</summary>
public delegate void ItemIndexHandler(int index);
