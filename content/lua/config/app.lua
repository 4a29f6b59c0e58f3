-- config/app: texts of the first screen.
return {
    title = "欢迎来到主菜单",
    hint = "按空格键或点击这行字",
    status = "脚本已启动（资源包：%s）",
    key_pressed = "按下了 ",
    clicked = "点击了 %d 次",
}
