UI/Default
