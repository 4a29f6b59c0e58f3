-- config/app: texts of the first screen.
return {
    title = "英雄对战",
    hint = "Hero Battle · 按空格键或点击这里",
    status = "脚本已启动（%s）",
    from_bundles = "来自脚本包",
    from_files = "来自脚本文件",
    key_pressed = "按下了 ",
    clicked = "点击了 %d 次",
}
