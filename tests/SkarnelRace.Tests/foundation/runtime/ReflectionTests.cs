using System.Reflection;
using Trevik.Reflection;

namespace SkarnelRace.Tests.Foundation.Runtime;

public class Price
{
}

public class ReflectionTests
{
    private const BindingFlags Listed = (BindingFlags)28;
    private const BindingFlags All = (BindingFlags)60;

    public class A
    {
        public int a = 1;
        private int hidden = 7;
        public int Hidden => hidden;
    }

    public class B : A
    {
        public int b = 2;
    }

    public class C : B
    {
        public int c = 3;
        public float f;
        public int? maybe;
        public DayOfWeek day;
        public string Text { get; set; } = "t";
        public double Ratio { get; set; }
        public int this[int i] => i;
    }

    public class Outer
    {
        public class Inner { }
    }

    [Fact]
    public void InheritedFieldsAreListedAtEveryLevelThatSeesThem()
    {
        var fields = new C().GetAllFields(Listed, new List<string> { "f", "maybe", "day" });
        Assert.Equal(new[] { "a", "a", "a", "b", "b", "c" }, fields.Select(f => f.name).OrderBy(n => n));
        Assert.Contains(new C().GetAllFields(All, null), f => f.name == "hidden");
        Assert.Empty(((object)null).GetAllFields(Listed, null));
    }

    [Fact]
    public void PropertiesAndMethodsAreListedWithoutIndexers()
    {
        var props = new C().GetAllProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly, null);
        Assert.Equal(new[] { "Hidden", "Ratio", "Text" }, props.Select(p => p.name).OrderBy(n => n));
        Assert.Contains(new C().GetAllMethods(Listed, null), m => m.Name == "get_Text");
    }

    [Fact]
    public void SettersConvertAndLookAtTheOwnTypeOnly()
    {
        var c = new C();
        Assert.True(c.SetFieldValue("f", 3, All));
        Assert.Equal(3f, c.f);
        Assert.True(c.SetFieldValue("maybe", "12", All));
        Assert.Equal(12, c.maybe);
        Assert.True(c.SetFieldValue("day", 2, All));
        Assert.Equal(DayOfWeek.Tuesday, c.day);
        Assert.False(c.SetFieldValue("hidden", 9, All));
        Assert.False(c.SetFieldValue("missing", 9, All));
        Assert.Equal(7, c.GetFieldValue<int>("hidden", All));
        Assert.Equal(0, c.GetFieldValue<int>("missing", All));
        Assert.Throws<InvalidCastException>(() => c.GetFieldValue<string>("c", All));

        Assert.True(c.SetPropertyValue<string>("Text", null, All));
        Assert.Null(c.Text);
        Assert.True(c.SetPropertyValue("Ratio", 2, All));
        Assert.Equal(2.0, c.GetPropertyValue<double>("Ratio", All));
        Assert.False(c.SetPropertyValue("Nope", 1, All));
        Assert.Throws<FormatException>(() => c.SetFieldValue("c", "x", All));
    }

    [Fact]
    public void MethodsAreFoundUpTheHierarchy()
    {
        Assert.NotNull(new C().GetMethod("ToString", Listed));
        Assert.NotNull(typeof(C).GetSpecificMethod("get_Hidden", Listed));
        Assert.Null(new C().GetMethod("Nope", Listed));
    }

    [Fact]
    public void TypesByNameAreCachedFoundOrNot()
    {
        Assert.Null(IntrospectionExtensions.GetTypeFromString("No.Such.Type"));
        Assert.Null(IntrospectionExtensions.GetTypeFromString("No.Such.Type"));
        Assert.Null(IntrospectionExtensions.GetTypeFromString(""));
        Assert.Equal(typeof(Price), IntrospectionExtensions.GetTypeFromString(typeof(Price).FullName));
        Assert.Equal(typeof(int), IntrospectionExtensions.GetTypeFromString("System.Int32"));
        Assert.Equal(typeof(ClassFieldsData), IntrospectionExtensions.GetTypeFromString("ClassFieldsData"));
    }

    [Theory]
    [InlineData(typeof(Price), "Price")]
    [InlineData(typeof(Outer.Inner), "Inner")]
    [InlineData(typeof(List<string>), "List<String>")]
    [InlineData(typeof(List<Price>), "List<Price>")]
    [InlineData(typeof(Dictionary<string, int>), "Int32]")]
    public void SimpleNames(Type type, string name)
    {
        Assert.Equal(name, TypesGetter.GetSimpleName(type));
        Assert.Equal(name, TypeReflection.GetSimpleName(type));
    }

    public class Box<T> { }
    public class IntBox : Box<int> { }
    public class DeepBox : IntBox { }
    public interface IHandler<T> { }
    public class Handler : Box<string>, IHandler<int>, IDisposable { public void Dispose() { } }
    public abstract class Shape { }
    public class Square : Shape { }
    public class Odd : Shape { public Odd(int _) { } }

    [Fact]
    public void TypesByWhatTheyDeriveFrom()
    {
        Assert.True(TypesGetter.IsSubclassOfRawGeneric(typeof(DeepBox), typeof(Box<>)));
        Assert.True(TypesGetter.IsSubclassOfRawGeneric(typeof(DeepBox), typeof(Box<string>)));
        Assert.False(TypesGetter.IsSubclassOfRawGeneric(typeof(Square), typeof(Box<>)));
        Assert.Contains(typeof(IntBox), TypesGetter.GetTypesThatImplementsGenericClass(typeof(Box<>)));
        Assert.DoesNotContain(typeof(DeepBox), TypesGetter.GetTypesThatImplementsGenericClass(typeof(Box<>)));
        Assert.Equal(new[] { typeof(Odd), typeof(Square) }, TypesGetter.GetTypesThatInheritFrom<Shape>().OrderBy(t => t.Name));
        Assert.IsType<Square>(Assert.Single(TypesGetter.GetClassesThatInheritFrom<Shape>()));
        // Listed once per interface that passes: both of Handler's interfaces do, through its generic base.
        Assert.Equal(2, TypesGetter.GetAllTypesImplementingOpenGenericInterface(typeof(Box<>)).Count(t => t == typeof(Handler)));
        Assert.Single(TypesGetter.GetAllTypesImplementingOpenGenericInterface(typeof(IHandler<>)), t => t == typeof(Handler));
        Assert.Contains(typeof(ReflectionTests), TypesGetter.GetAllTypes());
        Assert.True(typeof(List<int>).IsList());
        Assert.False(Trevik.Extensions.IntrospectionExtensions.IsList(typeof(int[])));
    }
}

public sealed class ClassFieldsDataTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = TestSupport.LogCapture.OnThisThread();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void ValuesGoToTheSlotOfTheirDeclaredType()
    {
        var d = new ClassFieldsData("n", 5, typeof(int));
        Assert.Equal(5, d._int);
        Assert.Equal(5, d.value);
        Assert.Equal(typeof(int), d.type);
        var v = new ClassFieldsData("v", new Vector3(1, 2, 3), typeof(Vector3));
        Assert.Equal(new Vector3(1, 2, 3), v._vector3);
        var e = new ClassFieldsData("e", DayOfWeek.Friday, typeof(DayOfWeek));
        Assert.Equal(DayOfWeek.Friday, e.GetValue<DayOfWeek>());
        var list = new List<int> { 1 };
        Assert.Same(list, new ClassFieldsData("l", list, typeof(List<int>)).value);
        Assert.Throws<InvalidCastException>(() => new ClassFieldsData("bad", 5L, typeof(int)));
        Assert.Equal(0, new ClassFieldsData("none", null, typeof(int))._int);
    }

    public static TheoryData<string, Type> EngineObjectKinds => new()
    {
        { "scene object", typeof(Engine.GameObject) },
        { "component", typeof(Engine.Transform) },
        { "asset", typeof(Trevik.ServicesManager.ServicesManagerSettings) },
        { "declared as the base", typeof(Engine.EngineObject) },
    };

    [Theory]
    [MemberData(nameof(EngineObjectKinds))]
    public void EngineObjectsGoToTheEngineObjectSlot(string kind, Type declared)
    {
        using var host = new Engine.HeadlessHost();
        var go = new Engine.GameObject("held");
        Engine.EngineObject held = kind switch
        {
            "component" => go.Transform,
            "asset" => Engine.ScriptableAsset.CreateInstance<Trevik.ServicesManager.ServicesManagerSettings>(),
            _ => go,
        };

        var d = new ClassFieldsData("target", held, declared);

        Assert.Same(held, d._engineObject);
        Assert.Same(held, d.value);
        Assert.Same(held, d.GetValue<Engine.EngineObject>());
        Assert.Throws<InvalidCastException>(() => new ClassFieldsData("wrong", "not an engine object", declared));
        Assert.Null(new ClassFieldsData("empty", null, declared)._engineObject);
    }

    [Fact]
    public void TextFormNamesTheShortTypeTheMemberAndItsValue()
    {
        Assert.Equal("Price price = 5", new ClassFieldsData("price", 5, typeof(Price)).ToString());
        Assert.Equal("String s = null", new ClassFieldsData("s", null, typeof(string)).ToString());
    }

    [Fact]
    public void UnrelatedTypedReadsLogOnTheShopSourceAndGiveTheDefault()
    {
        var d = new ClassFieldsData("n", 5, typeof(int));
        Assert.Null(d.GetValue<string>());
        var (message, type) = Assert.Single(_log.Lines);
        Assert.Equal(Engine.LogType.Error, type);
        Assert.StartsWith("[shop]: Data is of type", message);
        Assert.Contains("\"System.Int32\"", message);
        Assert.Contains("and the requested type is", message);
        Assert.EndsWith("... returning default(System.String)", message);
        Assert.Equal(5, d.GetValue<object>());
    }
}
