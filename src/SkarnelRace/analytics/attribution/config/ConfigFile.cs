/*
 * Holds the remote formula and evaluates it. The ConfigFile constructor parses the JSON into a
 * rate per country and a tree of nodes keyed by index; UpdateConversionValue then names the three
 * inputs and walks from node 0, each TreeNode choosing the next index until a leaf gives the
 * value. Links and parameter names are not checked while parsing, so a bad one throws only when a
 * walk reaches it.
 */
using System.Globalization;
using Trevik.Libs.JSON;

namespace Trevik.Attribution.ConversionValue.Config;

/// <summary>The remote formula of the conversion value.</summary>
public sealed class ConfigFile
{
    public const string DefaultCountry = "US";

    public string version;
    public int trackedTime;
    /// <summary>
    /// Country codes match by exact case: "us" does not find "US" and takes the fallback.
    /// </summary>
    public Dictionary<string, float> rpmMap = new(StringComparer.Ordinal);
    public Dictionary<int, TreeNode> tree = new();
    public List<string> features = new();

    /// <summary>Reads the formula; a node index that is not a whole number makes it unreadable.</summary>
    public ConfigFile(JSONObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        version = json["version"]?.Value ?? string.Empty;
        // A missing field gives 0, which closes the controller's window as soon as a millisecond
        // has passed.
        trackedTime = json["tracked_time"]?.AsInt ?? 0;
        if (json["rpm"] is JSONObject rpm)
            foreach (var (country, value) in rpm) rpmMap[country] = value.AsFloat;
        if (json["tree"] is JSONObject nodes)
        {
            foreach (var (index, node) in nodes)
            {
                if (!int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                    throw new FormatException("The tree's node index '" + index + "' is not a whole number.");
                tree[i] = new TreeNode(node as JSONArray ?? throw new FormatException("The tree's node " + index + " is not an array."));
            }
        }
        if (json["parameters"] is JSONArray parameters)
            foreach (var p in parameters.Children) features.Add(p.Value);
    }

    public float GetRpmForCountry(string country)
    {
        // The fallback needs a "US" entry in the map; without one the lookup below throws
        // KeyNotFoundException.
        if (string.IsNullOrEmpty(country) || !rpmMap.ContainsKey(country)) country = DefaultCountry;
        return rpmMap[country];
    }

    /// <summary>
    /// These keys are the only names a test node can use; another name throws when the walk reads
    /// it.
    /// </summary>
    public int UpdateConversionValue(float rpm, int countInterstitial, int countRewarded)
        => ComputeConversionValue(new Dictionary<string, float>
        {
            ["rpm"] = rpm,
            ["cnt_interstitial"] = countInterstitial,
            ["cnt_rewarded"] = countRewarded,
        }, 0);

    /// <summary>
    /// Each turn visits one node. With 3 nodes the loop allows 4 visits, while a path without
    /// repeats has at most 3, so only a loop gets to the final throw.
    /// </summary>
    public int ComputeConversionValue(Dictionary<string, float> parameters, int nodeIndex)
    {
        // A tree that loops would never end: no walk is longer than the tree.
        for (int steps = 0; steps <= tree.Count; steps++)
        {
            var node = tree[nodeIndex];
            if (node.isLeaf) return node.conversionValue;
            nodeIndex = node.NextNodeCalculus(parameters[node.parameter]);
        }
        throw new InvalidOperationException("The conversion value's tree loops.");
    }
}

/// <summary>A leaf with its value, or a test of one parameter against a threshold.</summary>
public sealed class TreeNode
{
    public bool isLeaf;
    public int conversionValue;
    public string parameter;
    public float threshold;
    public int falseNextNode;
    public int trueNextNode;

    /// <summary>
    /// One element makes a leaf, four or more a test, and elements past the fourth are ignored. The
    /// true branch comes before the false one: ["cnt_rewarded", 5, 2, 3] goes to node 2 for a count
    /// of 5 and to node 3 for 6.
    /// </summary>
    public TreeNode(JSONArray node)
    {
        if (node.Count == 1)
        {
            isLeaf = true;
            conversionValue = node[0].AsInt;
            return;
        }
        if (node.Count < 4) throw new FormatException("A tree node has a value, or a parameter, a threshold and two next nodes.");
        conversionValue = -1;
        parameter = node[0].Value;
        threshold = node[1].AsFloat;
        trueNextNode = node[2].AsInt;
        falseNextNode = node[3].AsInt;
    }

    /// <summary>A value that does not compare (not a number) takes the true branch.</summary>
    public int NextNodeCalculus(float value)
    {
        if (isLeaf) throw new InvalidOperationException("Cannot make calculation on Leaf.");
        return !(value > threshold) ? trueNextNode : falseNextNode;
    }

    public override string ToString() => isLeaf
        ? string.Format(CultureInfo.InvariantCulture, "LEAF: {0}", conversionValue)
        : string.Format(CultureInfo.InvariantCulture, "NODE: if {0} <= {1} ? {2} : {3}", parameter, threshold, trueNextNode, falseNextNode);
}
