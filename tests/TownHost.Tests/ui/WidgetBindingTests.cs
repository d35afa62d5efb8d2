using System;
using Ostrik.ListViews;
using Tolva.Binding;
using UIs.Widgets;
using UIs.Widgets.Buttons;

namespace TownHost.Tests.UI;

/// <summary>The dialogs, the buttons and the list views the script bridges bind are on the scripts' export list.</summary>
public sealed class WidgetBindingTests
{
    [Theory]
    [InlineData(typeof(UIGeneric))]
    [InlineData(typeof(CustomButton))]
    [InlineData(typeof(CDButton))]
    [InlineData(typeof(LoopListView))]
    [InlineData(typeof(LoopGridView))]
    [InlineData(typeof(LoopStaggeredGridView))]
    [InlineData(typeof(LoopListItem))]
    [InlineData(typeof(LoopViewInitParam))]
    [InlineData(typeof(GridViewSettingParam))]
    [InlineData(typeof(StaggeredGridLayoutParam))]
    public void The_widget_types_have_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));
}
