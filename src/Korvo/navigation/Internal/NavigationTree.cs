using System.Xml;
using Engine;
using KorvoUtilities;

namespace Korvo.ClientNavigation.Internal;

/// <summary>The app's screens as a tree of endpoints, read from an XML text resource.</summary>
public sealed class NavigationTree
{
    private readonly Dictionary<NavigationEndpointIdentifier, TreeNode<NavigationEndpoint>> _identifierToNodeMap = new();

    /// <summary>Loads and parses the tree; raises at once when the resource or its XML is unusable.</summary>
    public NavigationTree(string? xmlResourcePath)
        : this(LoadText(xmlResourcePath))
    {
    }

    private NavigationTree(TreeNode<NavigationEndpoint> root)
    {
        Root = root;
        foreach (var node in root)
        {
            if (!_identifierToNodeMap.TryAdd(node.Data.Identifier, node))
                throw new NavigationException("Xml contains endpoint " + node.Data.Identifier + " more than once!");
        }
    }

    public TreeNode<NavigationEndpoint> Root { get; }

    public TreeNode<NavigationEndpoint>? this[NavigationEndpointIdentifier identifier] => _identifierToNodeMap.GetValueOrDefault(identifier);

    /// <summary>A tree from XML text rather than a resource (tools and tests).</summary>
    public static NavigationTree FromXml(string xml) => new(NavigationTreeParser.Parse(xml));

    /// <summary>A tree built in code.</summary>
    public static NavigationTree FromRoot(TreeNode<NavigationEndpoint> root) => new(root);

    private static TreeNode<NavigationEndpoint> LoadText(string? xmlResourcePath)
    {
        if (xmlResourcePath is null)
            throw new ArgumentNullException(nameof(xmlResourcePath), "Null value passed for navigation tree XML resource path.");
        var text = Runtime.Current?.Resources.LoadText(xmlResourcePath)
                   ?? throw new ArgumentException("Invalid navigation tree XML resource path specified.");
        return NavigationTreeParser.Parse(text);
    }
}

/// <summary>
/// Reads the tree's XML: every element is an endpoint named by its local name, its child
/// elements are its children in document order, and nothing else may appear. Document type
/// declarations and external entities are refused outright.
/// </summary>
public static class NavigationTreeParser
{
    private const string _TAG = "NavigationTreeParser";

    /// <summary>A tree of a few screens is tiny; anything this large is not one.</summary>
    private const long _MAX_CHARACTERS = 1 << 20;

    private static readonly Dictionary<string, NavigationEndpointIdentifier> _endpointsByName =
        Enum.GetValues<NavigationEndpointIdentifier>().ToDictionary(e => e.ToString().ToLowerInvariant());

    public static TreeNode<NavigationEndpoint> Parse(string xml)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreWhitespace = true,
            MaxCharactersInDocument = _MAX_CHARACTERS,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element) throw new NavigationException("Navigation tree XML has no root endpoint.");
            var root = ReadEndpoint(reader);
            // Whatever follows the root element (comments, instructions) is read only to find errors.
            while (reader.Read())
            {
            }
            return root;
        }
        catch (XmlException e)
        {
            Log.Tagged(LogType.Error, _TAG, "The navigation tree is not readable XML: " + e.Message);
            throw new NavigationException("Navigation tree XML could not be read: " + e.Message, e);
        }
    }

    /// <summary>Reads the element the reader is on and its children; leaves the reader after its end.</summary>
    private static TreeNode<NavigationEndpoint> ReadEndpoint(XmlReader reader)
    {
        var name = reader.LocalName;
        if (!_endpointsByName.TryGetValue(name.ToLowerInvariant(), out var identifier))
            throw new NavigationException("Xml contains non-existent endpoint " + name + "!");
        var node = new TreeNode<NavigationEndpoint>(new NavigationEndpoint(identifier));
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return node;
        }
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            if (reader.NodeType != XmlNodeType.Element)
                throw new NavigationException("Xml contains something other than endpoints inside " + name + "!");
            node.AddChild(ReadEndpoint(reader));
        }
        reader.Read();
        return node;
    }
}
