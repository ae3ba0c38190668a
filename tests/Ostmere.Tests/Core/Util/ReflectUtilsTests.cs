/*
 * Checks reflection helpers that find members, create objects by type name, list derived and base
 * classes and read attributes. Lookups by name depend on TypeRegistry: a test registers types or
 * factories first and then asks ReflectUtils for them. That registry is static and shared by the
 * tests, so it is reset around each one. The small class tree from EngineRoot down to Toggle
 * supplies the inheritance, abstract, private and attribute cases.
 */
using System.Reflection;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

public class ReflectUtilsTests : IDisposable
{
    /// <summary>
    /// Resetting before the test as well as after it keeps out registrations left by tests of other
    /// classes.
    /// </summary>
    public ReflectUtilsTests() => FrameworkWorld.ResetAll();

    public void Dispose() => FrameworkWorld.ResetAll();

    /// <summary>
    /// Inherited = true lets an ordinary inheriting lookup find Widget's mark on Button, so the
    /// null expected for Button shows that the helper looks at direct attributes alone.
    /// </summary>
    [AttributeUsage(AttributeTargets.All, AllowMultiple = true, Inherited = true)]
    public sealed class MarkAttribute(string text) : Attribute
    {
        public string Text { get; } = text;
    }

    public class EngineRoot { }

    public class EngineComponent : EngineRoot { }

    [Mark("base")]
    public abstract class Widget : EngineComponent
    {
        [Mark("first"), Mark("second")]
        public float alpha;

        public int Size { get; set; }

        private int _hidden = 3;

        public int Hidden => _hidden;
    }

    public class Button : Widget { }

    public class Toggle : Button { }

    /// <summary>
    /// Box1 and Box2 each hold a class with the simple name Item, so the two collide in a lookup by
    /// name; Version tells which one was created.
    /// </summary>
    public static class Box1
    {
        public class Item { public int Version = 1; }
    }

    public static class Box2
    {
        public class Item { public int Version = 2; }
    }

    [Fact]
    public void MembersByNameFieldsFirstThenProperties()
    {
        var button = new Button();
        MemberInfo alpha = ReflectUtils.GetFieldInfo(typeof(Button), "alpha", BindingFlags.Instance | BindingFlags.Public)!;
        MemberInfo size = ReflectUtils.GetFieldInfo(typeof(Button), "Size", BindingFlags.Instance | BindingFlags.Public)!;

        Assert.IsAssignableFrom<FieldInfo>(alpha);
        Assert.IsAssignableFrom<PropertyInfo>(size);
        Assert.Equal(typeof(float), ReflectUtils.GetFieldType(alpha));
        Assert.Equal(typeof(int), ReflectUtils.GetFieldType(size));

        ReflectUtils.SetFieldValue(alpha, button, 0.5f);
        ReflectUtils.SetFieldValue(size, button, 12);
        Assert.Equal(0.5f, ReflectUtils.GetFieldValue(alpha, button));
        Assert.Equal(12, ReflectUtils.GetFieldValue(size, button));

        Assert.Null(ReflectUtils.GetFieldInfo(typeof(Widget), "_hidden", BindingFlags.Instance | BindingFlags.Public));
        // Asks Widget and not Button, because reflection does not return a base class's private
        // fields through a derived type.
        MemberInfo hidden = ReflectUtils.GetFieldInfo(typeof(Widget), "_hidden", BindingFlags.Instance | BindingFlags.NonPublic)!;
        Assert.Equal(3, ReflectUtils.GetFieldValue(hidden, button));

        MemberInfo method = typeof(Button).GetMethod(nameof(ToString))!;
        // A method is neither field nor property, so both helpers answer null instead of throwing.
        Assert.Null(ReflectUtils.GetFieldType(method));
        Assert.Null(ReflectUtils.GetFieldValue(method, button));
    }

    [Fact]
    public void TypesByNameComeOnlyFromTheRegistry()
    {
        TypeRegistry.Register<Button>();
        Assert.Same(typeof(Button), ReflectUtils.GetType("Button"));
        // Names are matched with case.
        Assert.Null(ReflectUtils.GetType("button"));
        // A type that exists in the program but was never registered cannot be reached by name.
        Assert.Null(ReflectUtils.GetType("Toggle"));
        Assert.Null(ReflectUtils.CreateInstance("Toggle"));
        Assert.Null(ReflectUtils.GetType("String"));
        Assert.Null(ReflectUtils.CreateInstance("System.IO.File"));
        Assert.IsType<Button>(ReflectUtils.CreateInstance("Button"));
    }

    [Fact]
    public void ARegisteredFactoryWinsOverTheType()
    {
        TypeRegistry.Register<Button>();
        var made = new Toggle();
        // The factory returns a Toggle under the name "Button", so getting that very object proves
        // that no Button was constructed.
        ReflectUtils.RegisterActivator("Button", () => made);
        Assert.Same(made, ReflectUtils.CreateInstance("Button"));
        // A factory needs no registered type behind its name and may return an object of any type,
        // here a string.
        ReflectUtils.RegisterActivator("Nameless", () => "text");
        Assert.Equal("text", ReflectUtils.CreateInstance("Nameless"));
    }

    [Fact]
    public void TypeListIsBuiltOnceAndLaterRegistrationsJoinIt()
    {
        TypeRegistry.Register<Box1.Item>();
        List<Type> types = ReflectUtils.GetAssemblyTypes();
        Assert.Equal(1, ((Box1.Item)ReflectUtils.CreateInstance("Item")!).Version);

        TypeRegistry.Register<Box2.Item>();
        // The list object stays the same and grows, so a caller that kept it sees types registered
        // later.
        Assert.Same(types, ReflectUtils.GetAssemblyTypes());
        Assert.Equal([typeof(Box1.Item), typeof(Box2.Item)], types);
        // The later type with the same simple name replaces the earlier one.
        Assert.Equal(2, ((Box2.Item)ReflectUtils.CreateInstance("Item")!).Version);
    }

    [Fact]
    public void DerivedTypesAreTheConcreteClassesInRegistryOrder()
    {
        TypeRegistry.Register(typeof(Toggle));
        TypeRegistry.Register(typeof(Widget));
        TypeRegistry.Register(typeof(MarkAttribute));
        TypeRegistry.Register(typeof(Button));

        // Widget is left out as abstract and MarkAttribute as unrelated. The order is that of
        // registration, not of inheritance.
        Assert.Equal([typeof(Toggle), typeof(Button)], ReflectUtils.FindDerivedTypes(typeof(Widget)));
        // A concrete class counts as derived from itself.
        Assert.Equal([typeof(Toggle)], ReflectUtils.FindDerivedTypes(typeof(Toggle)));
    }

    [Fact]
    public void BaseClassesStopBeforeTheEngineRoots()
    {
        Assert.Equal([typeof(Toggle), typeof(Button), typeof(Widget), typeof(EngineComponent), typeof(EngineRoot), typeof(object)],
            ReflectUtils.GetBaseClasses(typeof(Toggle)));

        TypeRegistry.RegisterEngineBase(typeof(EngineComponent));
        TypeRegistry.RegisterEngineBase(typeof(EngineRoot));
        // The walk ends at the first registered engine base. EngineComponent is therefore missing,
        // and so is object, although it was never registered.
        Assert.Equal([typeof(Toggle), typeof(Button), typeof(Widget)], ReflectUtils.GetBaseClasses(typeof(Toggle)));
    }

    [Fact]
    public void AttributesDeclaredDirectly()
    {
        FieldInfo alpha = typeof(Widget).GetField("alpha")!;
        // The field carries two marks, and the one declared first is returned.
        Assert.Equal("first", ReflectUtils.GetFirstCustomAttribute<MarkAttribute>(alpha)!.Text);
        Assert.True(ReflectUtils.HasAttribute<MarkAttribute>(alpha));
        Assert.Equal("base", ReflectUtils.GetFirstCustomAttribute<MarkAttribute>(typeof(Widget))!.Text);
        // Inherited attributes are not looked at.
        Assert.Null(ReflectUtils.GetFirstCustomAttribute<MarkAttribute>(typeof(Button)));
        Assert.False(ReflectUtils.HasAttribute<MarkAttribute>(typeof(Button)));
        Assert.False(ReflectUtils.HasAttribute<ObsoleteAttribute>(alpha));
    }
}
